using Brisle.Binding;
using Gorsel.Engine.Scene;

// An engine type bound by the project that uses it: the engine itself never sees Lua.
[assembly: LuaBindType(typeof(Layers), "Layers")]
