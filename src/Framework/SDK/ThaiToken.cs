namespace Framework.SDK;

/// <summary>What a token of the Thai breaker is.</summary>
internal enum ThaiTokenKind
{
    /// <summary>A dictionary word.</summary>
    Word,

    /// <summary>Thai letters that no dictionary word covers.</summary>
    Unknown,

    /// <summary>A run of characters that are not Thai letters: Latin words, numbers, punctuation, emoji.</summary>
    Other,

    /// <summary>A rich-text tag.</summary>
    Tag,

    /// <summary>A control character such as a line end.</summary>
    Control,
}

/// <summary>A token of a text: where it stands, what it is, and whether no line may break right before it.</summary>
internal readonly record struct ThaiToken(int Start, int Length, ThaiTokenKind Kind, bool HoldsToPrevious)
{
    /// <summary>The index right after the token.</summary>
    public int End => Start + Length;
}
