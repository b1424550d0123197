using System.Text;

namespace Framework.UI;

/// <summary>
/// Walks a text one character at a time for the typewriter effect, keeping colour runs well formed:
/// an opening tag is shown together with a closing "&lt;/color&gt;" at once, and the characters of the
/// run then appear inside it. A surrogate pair is one character (never shown half).
/// </summary>
public sealed class TypewriterText
{
    /// <summary>The one closing tag the typewriter knows.</summary>
    public const string ColorEnd = "</color>";

    private readonly string _content;
    private int _index;
    private bool _tagOpen;

    public TypewriterText(string content) => _content = content;

    /// <summary>The whole text being typed.</summary>
    public string Content => _content;

    /// <summary>Whether every character has been shown.</summary>
    public bool IsDone => _index >= _content.Length;

    /// <summary>
    /// Moves on to the next visible character, writing the text shown so far into <paramref name="shown"/>
    /// (which must hold what the previous steps wrote). Tags pass without a step of their own.
    /// Returns false when nothing was left to show.
    /// </summary>
    public bool Next(StringBuilder shown)
    {
        string s = _content;
        while (_index < s.Length)
        {
            char c = s[_index];
            if (c != '<')
            {
                int n = char.IsHighSurrogate(c) && _index + 1 < s.Length && char.IsLowSurrogate(s[_index + 1]) ? 2 : 1;
                if (_tagOpen && shown.Length >= ColorEnd.Length)
                    shown.Insert(shown.Length - ColorEnd.Length, s.AsSpan(_index, n));
                else
                    shown.Append(s, _index, n);
                _index += n;
                return true;
            }
            if (_index + 1 < s.Length && s[_index + 1] == '/')
            {
                // The shown text already ends with the closing tag; step over it in the content.
                _tagOpen = false;
                _index = Math.Min(s.Length, _index + ColorEnd.Length);
                continue;
            }
            int close = s.IndexOf('>', _index);
            int end = close < 0 ? s.Length : close + 1;
            shown.Append(s, _index, end - _index).Append(ColorEnd);
            _tagOpen = true;
            _index = end;
        }
        return false;
    }
}
