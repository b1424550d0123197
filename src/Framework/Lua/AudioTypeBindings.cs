using Brisle.Binding;
using Gorsel.Engine.Audio;
using Gorsel.Engine.Timeline;

// The engine's audio and timeline components scripts hold: the hub's channel sources, and timeline players
// they play, pause and bind.
[assembly: LuaBindType(typeof(SoundSource))]
[assembly: LuaBindType(typeof(TimelinePlayer))]
[assembly: LuaBindType(typeof(TimelineState))]
[assembly: LuaBindType(typeof(TimelineWrapMode))]
[assembly: LuaBindType(typeof(TimelineUpdateMode))]
