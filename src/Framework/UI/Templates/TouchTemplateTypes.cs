/*
 * Makes colliders, cameras, touch handlers, the animator and device helpers available to
 * templates, each under its simple class name with the listed field setters. It runs from
 * UITemplateTypes.Register, after the basic UI entries and before the drag types. Each entry
 * passes through TemplateTypeRegistration.Add, so a name that an earlier area gave to a different
 * type is kept by that area and the entry here is dropped with its fields.
 */
using Framework.CameraSystem;
using Framework.Device;
using Gorsel.Engine.Rendering;
using Framework.Tools;
using Gorsel.Engine.Physics;
using Gorsel.Engine.UI.Events;

namespace Framework.UI;

/// <summary>The component types of cameras, touch input and device helpers that templates may name, with their template fields.</summary>
internal static class TouchTemplateTypes
{
    public static void Register()
    {
        // Keys and members may differ in case, as with center and Center. The key is the part
        // templates depend on; the lambda alone follows the C# name.
        TemplateTypeRegistration.Add<BoxCollider>(nameof(BoxCollider), t => t
            .Vector3("center", (c, v) => c.Center = v)
            .Vector3("size", (c, v) => c.Size = v));
        TemplateTypeRegistration.Add<PhysicsRaycaster>(nameof(PhysicsRaycaster), t => t
            .Int("eventMask", (c, v) => c.EventMask = v));
        TemplateTypeRegistration.Add<UIDragPinchHandler>(nameof(UIDragPinchHandler));
        TemplateTypeRegistration.Add<UIDragPinchPanel>(nameof(UIDragPinchPanel));
        // The handler is passed to SetDragHandler instead of being assigned to a member, so that
        // method's work happens as the field is applied. Field supplies the raw value, and
        // GetObject turns it into the handler component.
        TemplateTypeRegistration.Add<GestureAdapterRotator>(nameof(GestureAdapterRotator), t => t
            .Float("speed", (c, v) => c.speed = v)
            .Field("dragHandler", (c, v) => c.SetDragHandler(v.GetObject<UIDragPinchHandler>())));
        TemplateTypeRegistration.Add<UIDragPage>(nameof(UIDragPage), t => t
            .Bool("isVertical", (c, v) => c.IsVertical = v)
            .Int("nextPixel", (c, v) => c.NextPixel = v)
            .Float("backTime", (c, v) => c.BackTime = v));
        TemplateTypeRegistration.Add<CommonDragSensor>(nameof(CommonDragSensor));
        // clearFlags is read as a number and cast. C# does not check such a cast against the
        // enum's members, so 2 becomes (CameraClearFlags)2 whether or not a member has that value.
        // The number in the template must therefore match the enum, and renumbering the enum
        // changes what existing templates mean.
        TemplateTypeRegistration.Add<Camera>(nameof(Camera), t => t
            .Float("fieldOfView", (c, v) => c.FieldOfView = v)
            .Float("depth", (c, v) => c.Depth = v)
            .Int("cullingMask", (c, v) => c.CullingMask = v)
            .Color("backgroundColor", (c, v) => c.BackgroundColor = v)
            .Int("clearFlags", (c, v) => c.ClearFlags = (CameraClearFlags)v)
            .Float("nearClipPlane", (c, v) => c.NearClipPlane = v)
            .Float("farClipPlane", (c, v) => c.FarClipPlane = v));
        TemplateTypeRegistration.Add<CameraController>(nameof(CameraController), t => t
            .Float("followSpeed", (c, v) => c.followSpeed = v)
            .Vector3("offsetVector", (c, v) => c.offsetVector = v)
            .Bool("smartPivot", (c, v) => c.smartPivot = v)
            .Float("desiredDistance", (c, v) => c.desiredDistance = v));
        // Limits and current values are separate fields, and each setter passes its value on
        // unchanged; this table does not compare curDistance or curAngel with their limits. The
        // Angel spelling is part of the keys.
        TemplateTypeRegistration.Add<FreeForm>(nameof(FreeForm), t => t
            .Float("minDistance", (c, v) => c.MinDistance = v)
            .Float("maxDistance", (c, v) => c.MaxDistance = v)
            .Float("curDistance", (c, v) => c.CurDistance = v)
            .Float("minAngel", (c, v) => c.MinAngel = v)
            .Float("maxAngel", (c, v) => c.MaxAngel = v)
            .Float("curAngel", (c, v) => c.CurAngel = v)
            .Bool("chaseTargetBack", (c, v) => c.ChaseTargetBack = v));
        TemplateTypeRegistration.Add<TargetFollower>(nameof(TargetFollower), t => t
            .Float("Offset", (c, v) => c.Offset = v));
        TemplateTypeRegistration.Add<TransformLerpComp>(nameof(TransformLerpComp));
        TemplateTypeRegistration.Add<CameraAnimatorReceiver>(nameof(CameraAnimatorReceiver));
        // The qualified name yields just Animator as the template name. The controller is an
        // asset, so it is bound through Asset and not Reference.
        TemplateTypeRegistration.Add<Gorsel.Engine.Animation.Animator>(nameof(Gorsel.Engine.Animation.Animator), t => t
            .Asset<Gorsel.Engine.Animation.RuntimeAnimatorController>("controller", (c, v) => c.RuntimeAnimatorController = v));
        TemplateTypeRegistration.Add<CharacterLight>(nameof(CharacterLight), t => t
            .Vector3("offset", (c, v) => c.Offset = v));
        // Both enum fields are plain integers cast to their types, as with the camera's
        // clearFlags, so the order of members in GyroBehaviourType and GyroPropertyType must keep
        // matching the stored numbers.
        TemplateTypeRegistration.Add<GyroActor>(nameof(GyroActor), t => t
            .Int("behaviourType", (c, v) => c.behaviourType = (GyroBehaviourType)v)
            .Int("propType", (c, v) => c.propType = (GyroPropertyType)v)
            .Float("scaleX", (c, v) => c.scaleX = v)
            .Float("scaleY", (c, v) => c.scaleY = v));
    }
}
