using Gorsel.Engine.Assets;
using Gorsel.Engine.Assets.Templates;
using Gorsel.Engine.Scene;

namespace Gorsel.Tools.Tests;

/// <summary>Stands in for the UI toolkit's image, so templates of the sample content load in these tests.</summary>
public sealed class StandInImage : Component
{
    public Sprite? Sprite;

    public Gorsel.Engine.Mathematics.Color Color = Gorsel.Engine.Mathematics.Color.White;

    public static void Register() =>
        TemplateComponents.Register<StandInImage>("Image")
            .Asset<Sprite>("sprite", (c, v) => c.Sprite = v)
            .Color("color", (c, v) => c.Color = v);
}
