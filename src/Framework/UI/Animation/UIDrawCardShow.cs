using Brisle.Binding;
using Gorsel.Engine.Scene;

namespace Framework.UI;

/// <summary>Shows one of several quality logos of a card-draw display; the scripts pick the logo. Each enabling hides them all.</summary>
[LuaBind]
public sealed class UIDrawCardShow : Component
{
    /// <summary>One logo object per quality level (index = level); entries may be empty.</summary>
    public SceneObject?[] QualityLogos = [];

    /// <summary>
    /// Shows the logo of <paramref name="level"/>, leaving the others as they are; a level outside the
    /// logos hides every logo.
    /// </summary>
    public void ShowQualityLogo(int level)
    {
        SceneObject?[] logos = QualityLogos ?? [];
        if (level < 0 || level >= logos.Length)
        {
            for (int i = 0; i < logos.Length; i++)
            {
                if (EngineObject.IsAlive(logos[i]))
                    logos[i]!.SetActive(false);
            }
            return;
        }
        if (EngineObject.IsAlive(logos[level]))
            logos[level]!.SetActive(true);
    }

    /// <inheritdoc/>
    protected override void OnEnable() => ShowQualityLogo(-1);
}
