using Brisle.Binding;
using Gorsel.Engine.Input.Gestures;
using Gorsel.Engine.Physics;
using Gorsel.Engine.UI.Events;

// The engine types the touch and camera layer hands scripts: the recogniser's gesture record (read in
// the touch manager's functions) with its enums, the drag sensor's collider, and the pointer events
// that scripts relay to drag pages.
[assembly: LuaBindType(typeof(Gesture))]
[assembly: LuaBindType(typeof(GestureType))]
[assembly: LuaBindType(typeof(SwipeDirection))]
[assembly: LuaBindType(typeof(Collider))]
[assembly: LuaBindType(typeof(BoxCollider))]
[assembly: LuaBindType(typeof(BaseEventData))]
[assembly: LuaBindType(typeof(PointerEventData))]
