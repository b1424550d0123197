using Gorsel.Engine.Timeline;

namespace Framework.TimeLineTool;

/// <summary>
/// Registers the game's timeline clip types under their class names: "EffectPlayTrack", "EffectSpeedTrack",
/// "GlobalSpeedTrack", "ShadowSettingTrack", "AmbientLightTrack" and "AnchorPlayTrack". Repeating it changes nothing.
/// </summary>
public static class TimelineTrackTypes
{
    /// <summary>Registers the clip types.</summary>
    public static void Register()
    {
        TimelineClipTypes.Register(nameof(EffectPlayTrack), EffectPlayTrack.Read);
        TimelineClipTypes.Register(nameof(EffectSpeedTrack), EffectSpeedTrack.Read);
        TimelineClipTypes.Register(nameof(GlobalSpeedTrack), GlobalSpeedTrack.Read);
        TimelineClipTypes.Register(nameof(ShadowSettingTrack), ShadowSettingTrack.Read);
        TimelineClipTypes.Register(nameof(AmbientLightTrack), AmbientLightTrack.Read);
        TimelineClipTypes.Register(nameof(AnchorPlayTrack), AnchorPlayTrack.Read);
    }
}
