/*
 * Supplies the component types that the template tests put in their JSON and registers them under
 * the names used there. Each registration maps a JSON field name to a setter, which the loader
 * calls with the converted value. Gadget covers values, assets and references, while Frame
 * replaces an object's plain transform. Register has to run before a template using these names is
 * loaded.
 */
using System.Numerics;
using Gorsel.Engine.Assets;
using Gorsel.Engine.Assets.Templates;
using Gorsel.Engine.Mathematics;
using Gorsel.Engine.Scene;

namespace Gorsel.Engine.Tests.Assets.Templates;

/// <summary>
/// The values skip 1, so a template that gives the number 1 can be shown to be refused as naming no
/// member.
/// </summary>
public enum GadgetMode
{
    Idle = 0,
    Spinning = 2,
}

/// <summary>A component with one field of every kind a template can set.</summary>
public sealed class Gadget : Component
{
    public float Alpha = 1f;
    public int Count;
    public bool Flag;
    public string? Label;
    public Color Tint = Color.White;
    public Vector3 Offset;
    public GadgetMode Mode;
    public float[] Steps = [];
    public Sprite? Icon;
    public Gadget? Buddy;
    public SceneObject? Target;
    public Transform? Anchor;
    public SceneObject? Template;
    /// <summary>
    /// Counts OnCreate calls, so a test can tell a template, which stays at 0, from a live copy. No
    /// template field is registered for it.
    /// </summary>
    public int Created;

    protected internal override void OnCreate() => Created++;
}

/// <summary>A derived transform standing in for the UI toolkit's rect transform.</summary>
public sealed class Frame : Transform
{
    public Vector2 Size;
}

/// <summary>Registers the test components once (registration is idempotent).</summary>
public static class TemplateTestComponents
{
    public static void Register()
    {
        // The "count" setter throws on a negative value, which lets a test check that an exception
        // from a setter ends up in the load error. "steps" uses the general Field form and reads
        // the array from the raw value itself.
        TemplateComponents.Register<Gadget>("Gadget")
            .Float("alpha", (c, v) => c.Alpha = v)
            .Int("count", (c, v) => c.Count = v >= 0 ? v : throw new ArgumentOutOfRangeException(nameof(v), "a count is not negative"))
            .Bool("flag", (c, v) => c.Flag = v)
            .String("label", (c, v) => c.Label = v)
            .Color("tint", (c, v) => c.Tint = v)
            .Vector3("offset", (c, v) => c.Offset = v)
            .Enum<GadgetMode>("mode", (c, v) => c.Mode = v)
            .Field("steps", (c, v) => c.Steps = v.GetFloats())
            .Asset<Sprite>("icon", (c, v) => c.Icon = v)
            .Reference<Gadget>("buddy", (c, v) => c.Buddy = v)
            .Reference<SceneObject>("target", (c, v) => c.Target = v)
            .Reference<Transform>("anchor", (c, v) => c.Anchor = v)
            .Asset<SceneObject>("template", (c, v) => c.Template = v);
        // Frame derives from Transform, so an object that lists it has a Frame as its transform,
        // and a second one on the same object is refused.
        TemplateComponents.Register<Frame>("Frame")
            .Vector2("size", (c, v) => c.Size = v);
    }
}
