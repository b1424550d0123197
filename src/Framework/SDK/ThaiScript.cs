namespace Framework.SDK;

/// <summary>
/// The character rules the Thai breaker needs: which characters make up Thai words, which signs belong to the
/// character before them, and where inside a run of Thai letters a word may begin (a syllable never starts with
/// a following vowel, a mark or the silenced consonant of a thanthakhat, nor right after a leading vowel).
/// </summary>
internal static class ThaiScript
{
    private const char MaiHanAkat = '\u0E31';
    private const char MaiTaikhu = '\u0E47';
    private const char Thanthakhat = '\u0E4C';

    /// <summary>Letters, vowels and marks of Thai words (U+0E01-U+0E3A, U+0E40-U+0E4E); digits and ฿ are not.</summary>
    public static bool IsWordChar(char c) => (c >= '\u0E01' && c <= '\u0E3A') || (c >= '\u0E40' && c <= '\u0E4E');

    /// <summary>เ แ โ ใ ไ: written before the consonant they follow in speech, so never the end of a syllable.</summary>
    public static bool IsLeadingVowel(char c) => c >= '\u0E40' && c <= '\u0E44';

    /// <summary>
    /// Signs that belong to the character before them: the following vowels, the marks written above or below,
    /// ๆ (repeat the word before) and ฯ (abbreviation).
    /// </summary>
    public static bool IsAttached(char c) =>
        (c >= '\u0E30' && c <= '\u0E3A') || c == '\u0E45' || c == '\u0E46' || (c >= '\u0E47' && c <= '\u0E4E') || c == '\u0E2F';

    /// <summary>Marks drawn on their base without an advance of their own.</summary>
    public static bool IsZeroWidthMark(char c) => c == MaiHanAkat || (c >= '\u0E34' && c <= '\u0E3A') || (c >= '\u0E47' && c <= '\u0E4E');

    private static bool IsToneMark(char c) => c >= '\u0E48' && c <= '\u0E4B';

    private static bool IsAboveOrBelowVowel(char c) => c >= '\u0E34' && c <= '\u0E39';

    /// <summary>
    /// True when a word may begin at <paramref name="i"/> inside the run <paramref name="run"/> (its two ends
    /// always may).
    /// </summary>
    public static bool CanBeginWord(ReadOnlySpan<char> run, int i)
    {
        if (i <= 0 || i >= run.Length)
            return true;
        char c = run[i];
        if (IsAttached(c) || IsLeadingVowel(run[i - 1]))
            return false;
        // ั and ็ always take a final consonant: the letter after them (past any tone mark) closes their syllable.
        int k = i - 1;
        while (k > 0 && IsToneMark(run[k]))
            k--;
        if (run[k] == MaiHanAkat || run[k] == MaiTaikhu)
            return false;
        // อ and ย that close the vowels เ-อ, เ-ือ and เ-ีย ("เธอ", "เรือ", "เรียน", "เปลี่ยน").
        if ((c == 'อ' || c == 'ย') && ClosesVowelFrame(run, k, c))
            return false;
        // A letter silenced by ์ (with a vowel between at most) belongs to the syllable before it.
        if (i + 1 < run.Length && run[i + 1] == Thanthakhat)
            return false;
        if (i + 2 < run.Length && IsAboveOrBelowVowel(run[i + 1]) && run[i + 2] == Thanthakhat)
            return false;
        return true;
    }

    // `k` is the last character before the อ or ย, past tone marks: เ, one or two consonants, then ื (for อ),
    // ี (for ย) or nothing (for อ).
    private static bool ClosesVowelFrame(ReadOnlySpan<char> run, int k, char closing)
    {
        char vowel = run[k];
        if (vowel == '\u0E37' || vowel == '\u0E35')
        {
            if ((vowel == '\u0E37') != (closing == 'อ'))
                return false;
            k--;
        }
        else if (closing != 'อ')
        {
            return false;
        }
        for (int consonants = 0; consonants < 2 && k >= 0 && IsConsonant(run[k]); consonants++)
        {
            if (k >= 1 && run[k - 1] == '\u0E40')
                return true;
            k--;
        }
        return false;
    }

    private static bool IsConsonant(char c) => c >= '\u0E01' && c <= '\u0E2E';

    /// <summary>Punctuation that closes what stands before it, so no line starts with it.</summary>
    public static bool IsClosingPunctuation(char c) => c switch
    {
        ')' or ']' or '}' or ',' or '.' or '!' or '?' or ':' or ';' or '%' or '"' or '\'' => true,
        '\u201D' or '\u2019' or '\u00BB' or '\u2026' or '\u3001' or '\u3002' => true,
        _ => false,
    };

    /// <summary>Punctuation that opens what follows it, so no line ends with it.</summary>
    public static bool IsOpeningPunctuation(char c) => c switch
    {
        '(' or '[' or '{' or '"' or '\'' or '\u201C' or '\u2018' or '\u00AB' => true,
        _ => false,
    };
}
