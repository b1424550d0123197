namespace Framework.UI;

/// <summary>The kinds of inline decoration an emoji tag asks for; the numbers are the tag's type field.</summary>
public enum EmojiType
{
    Icon = 1,
    Ani = 2,
    Button = 3,
    Link = 4,
}
