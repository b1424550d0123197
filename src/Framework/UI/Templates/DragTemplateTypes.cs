/*
 * Gives templates access to the drag board, rear house and dice components by pairing each
 * component name with its C# type and a setter for each listed field. UITemplateTypes.Register
 * calls this right after the touch types, and each entry goes through
 * TemplateTypeRegistration.Add, which leaves a name alone when a different type already holds it.
 * The lambdas take the component as a parameter, so nothing is assigned to a component while
 * registering.
 */
using Gorsel.Engine.Assets;
using Gorsel.Engine.Scene;

namespace Framework.UI;

/// <summary>The component types of the drag board, the placement editor and the die that templates may name, with their template fields.</summary>
internal static class DragTemplateTypes
{
    public static void Register()
    {
        // The quoted strings are the field keys, so keep them when a C# member is renamed. The
        // component name comes from nameof, so renaming the class changes the name templates must
        // use.
        TemplateTypeRegistration.Add<DragGrid>(nameof(DragGrid), t => t
            .Int("GridInfo", (c, v) => c.GridInfo = v)
            .Vector3("PutPos", (c, v) => c.PutPos = v)
            .Bool("Locked", (c, v) => c.Locked = v));
        // Materials are bound through Asset and the effect objects through Reference; a new field
        // has to use the call that fits its kind.
        TemplateTypeRegistration.Add<DragPlane>(nameof(DragPlane), t => t
            .Asset<Material>("gridL", (c, v) => c.gridL = v)
            .Asset<Material>("gridR", (c, v) => c.gridR = v)
            .Asset<Material>("gridM", (c, v) => c.gridM = v)
            .Asset<Material>("gridSelect", (c, v) => c.gridSelect = v)
            .Asset<Material>("gridBlock", (c, v) => c.gridBlock = v)
            .Reference<SceneObject>("effPut", (c, v) => c.effPut = v)
            .Reference<SceneObject>("effPuted", (c, v) => c.effPuted = v)
            .Reference<SceneObject>("effSupportL", (c, v) => c.effSupportL = v)
            .Reference<SceneObject>("effSupportedL", (c, v) => c.effSupportedL = v)
            .Reference<SceneObject>("effSupportR", (c, v) => c.effSupportR = v)
            .Reference<SceneObject>("effSupportedR", (c, v) => c.effSupportedR = v)
            .Reference<SceneObject>("effBlock", (c, v) => c.effBlock = v));
        TemplateTypeRegistration.Add<DragObjectSensor>(nameof(DragObjectSensor), t => t
            .Float("drag_offset", (c, v) => c.drag_offset = v));
        TemplateTypeRegistration.Add<DragUISensor>(nameof(DragUISensor));
        TemplateTypeRegistration.Add<RearHouseDragPanel>(nameof(RearHouseDragPanel));
        TemplateTypeRegistration.Add<RearHouseDragController>(nameof(RearHouseDragController));
        // nameof keeps just the last part of a qualified name, so templates say DiceRoller without
        // the GamePlay prefix.
        TemplateTypeRegistration.Add<GamePlay.DiceRoller>(nameof(GamePlay.DiceRoller), t => t
            .Float("DurationTime", (c, v) => c.DurationTime = v)
            .Float("RevolutionRadius", (c, v) => c.RevolutionRadius = v)
            .Float("RevolutionSpeed", (c, v) => c.RevolutionSpeed = v)
            .Bool("RevolutionInverse", (c, v) => c.RevolutionInverse = v)
            .Float("RotationSpeed", (c, v) => c.RotationSpeed = v)
            .Float("StopRotationSpeed", (c, v) => c.StopRotationSpeed = v)
            .Float("StopRotationDuration", (c, v) => c.StopRotationDuration = v)
            .Vector3("RotationAxle", (c, v) => c.RotationAxle = v)
            .Reference<Gorsel.Engine.Scene.Transform>("DiceTransform", (c, v) => c.DiceTransform = v));
    }
}
