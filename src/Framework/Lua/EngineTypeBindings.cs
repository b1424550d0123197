using System.Numerics;
using Brisle.Binding;
using Gorsel.Engine.Core;
using Gorsel.Engine.Scene;
using Gorsel.Engine.Timing;
using Gorsel.Engine.UI;
using Gorsel.Engine.UI.Canvases;
using Gorsel.Engine.UI.Fonts;
using Gorsel.Engine.UI.Graphics;
using Gorsel.Engine.UI.Layout;
using Gorsel.Engine.UI.Masks;
using Gorsel.Engine.UI.Selectables;

// The engine types scripts hold and index: the objects the loaders and the UI layer hand them
// (template clones, their transforms, components and widgets), and the frame clock. The engine never
// sees Lua, so the host binds them here. Bases are bound too, so that each class carries only its own
// members and a widget pushed as a Component still answers as what it is.
// Application is not bound whole (see ScriptApplication, which stands for it); its orientation enum is.
[assembly: LuaBindType(typeof(EngineObject))]
[assembly: LuaBindType(typeof(SceneObject))]
[assembly: LuaBindType(typeof(Component))]
[assembly: LuaBindType(typeof(Transform))]
[assembly: LuaBindType(typeof(RectTransform))]
[assembly: LuaBindType(typeof(Time))]
[assembly: LuaBindType(typeof(ScreenOrientation))]
[assembly: LuaBindType(typeof(Gorsel.Engine.Rendering.Resolution))]
[assembly: LuaBindType(typeof(Gorsel.Engine.Rendering.ShadowResolution))]
// The render-texture hints the shadow map's script settings take.
[assembly: LuaBindType(typeof(Gorsel.Engine.Rendering.RenderBufferStoreAction))]
[assembly: LuaBindType(typeof(Gorsel.Engine.Rendering.RenderTextureMemoryless))]

[assembly: LuaBindType(typeof(Canvas))]
[assembly: LuaBindType(typeof(CanvasGroup))]
[assembly: LuaBindType(typeof(Graphic))]
[assembly: LuaBindType(typeof(MaskableGraphic))]
[assembly: LuaBindType(typeof(Text))]
[assembly: LuaBindType(typeof(Image))]
[assembly: LuaBindType(typeof(RawImage))]
[assembly: LuaBindType(typeof(Selectable))]
[assembly: LuaBindType(typeof(Button))]
[assembly: LuaBindType(typeof(Toggle))]
[assembly: LuaBindType(typeof(Slider))]
[assembly: LuaBindType(typeof(InputField))]
[assembly: LuaBindType(typeof(ScrollRect))]
[assembly: LuaBindType(typeof(Scrollbar))]
[assembly: LuaBindType(typeof(Dropdown))]
[assembly: LuaBindType(typeof(ToggleGroup))]
[assembly: LuaBindType(typeof(LayoutElement))]
[assembly: LuaBindType(typeof(RectMask2D))]

// The values of the widgets' enum members.
[assembly: LuaBindType(typeof(RenderMode))]
[assembly: LuaBindType(typeof(ImageType))]
[assembly: LuaBindType(typeof(FillMethod))]
[assembly: LuaBindType(typeof(TextAnchor))]
[assembly: LuaBindType(typeof(FontStyle))]
[assembly: LuaBindType(typeof(HorizontalWrapMode))]
[assembly: LuaBindType(typeof(VerticalWrapMode))]
[assembly: LuaBindType(typeof(SliderDirection))]
[assembly: LuaBindType(typeof(MovementType))]

// The widgets' events, so that scripts can add and remove listeners.
[assembly: LuaBindType(typeof(UIEvent))]
[assembly: LuaBindType(typeof(UIEvent<int>), "Gorsel.Engine.UI.Selectables.UIEventInt")]
[assembly: LuaBindType(typeof(UIEvent<bool>), "Gorsel.Engine.UI.Selectables.UIEventBool")]
[assembly: LuaBindType(typeof(UIEvent<float>), "Gorsel.Engine.UI.Selectables.UIEventFloat")]
[assembly: LuaBindType(typeof(UIEvent<string>), "Gorsel.Engine.UI.Selectables.UIEventString")]
[assembly: LuaBindType(typeof(UIEvent<Vector2>), "Gorsel.Engine.UI.Selectables.UIEventVector2")]
