using Gorsel.Engine.UI.Selectables;

namespace Framework.UI;

/// <summary>An event carrying the payload text of the inline button or link that was clicked.</summary>
public sealed class UIEmojiEvent : UIEvent<string>
{
}
