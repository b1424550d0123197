using Brisle.Binding;

namespace Framework.Plugin;

/// <summary>The voice service's mode (argument of <see cref="GameVoiceAgent.SetMode"/>).</summary>
[LuaBind]
public enum GameVoiceMode
{
    /// <summary>Team voice rooms.</summary>
    RealTime = 0,

    /// <summary>Recorded voice messages.</summary>
    Messages = 1,

    /// <summary>Speech to text.</summary>
    Translation = 2,
}
