/*
 * Adds touch, drag, pinch and gyro components to the types templates can name;
 * UITemplateTypes.Register calls it as one step of the start-up registration. Each entry pairs a
 * type name, and for some types a set of template keys, with setters that write the value read to
 * a component. The setters take the component as an argument, so none is touched while
 * registering.
 */
using Framework.Device;
using Framework.Tools;
using Gorsel.Engine.Physics;
using Gorsel.Engine.UI.Events;

namespace Framework.UI;

/// <summary>The component types of touch input and device helpers that templates may name, with their template fields.</summary>
internal static class TouchTemplateTypes
{
    public static void Register()
    {
        TemplateTypeRegistration.Add<BoxCollider>(nameof(BoxCollider), t => t
            .Vector3("center", (c, v) => c.Center = v)
            .Vector3("size", (c, v) => c.Size = v));
        TemplateTypeRegistration.Add<PhysicsRaycaster>(nameof(PhysicsRaycaster), t => t
            .Int("eventMask", (c, v) => c.EventMask = v));
        TemplateTypeRegistration.Add<UIDragPinchHandler>(nameof(UIDragPinchHandler));
        TemplateTypeRegistration.Add<UIDragPinchPanel>(nameof(UIDragPinchPanel));
        TemplateTypeRegistration.Add<GestureAdapterRotator>(nameof(GestureAdapterRotator), t => t
            .Float("speed", (c, v) => c.speed = v));
        TemplateTypeRegistration.Add<UIDragPage>(nameof(UIDragPage), t => t
            .Bool("isVertical", (c, v) => c.IsVertical = v)
            .Int("nextPixel", (c, v) => c.NextPixel = v)
            .Float("backTime", (c, v) => c.BackTime = v));
        TemplateTypeRegistration.Add<CommonDragSensor>(nameof(CommonDragSensor));
        // Both enums are read as plain ints and cast, so their numeric values belong to the
        // template format: renumbering a member changes what stored templates mean.
        TemplateTypeRegistration.Add<GyroActor>(nameof(GyroActor), t => t
            .Int("behaviourType", (c, v) => c.behaviourType = (GyroBehaviourType)v)
            .Int("propType", (c, v) => c.propType = (GyroPropertyType)v)
            .Float("scaleX", (c, v) => c.scaleX = v)
            .Float("scaleY", (c, v) => c.scaleY = v));
    }
}
