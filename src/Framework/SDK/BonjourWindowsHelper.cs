namespace Framework.SDK;

/// <summary>Adapter choice on desktop builds, and the PC channel word.</summary>
public static class BonjourWindowsHelper
{
    /// <summary>The adapter type of a desktop player build with a publisher layer: none in this system.</summary>
    public static Type? GetBonjourType() => null;

    /// <summary>A new stand-alone adapter: desktop builds carry no publisher layer (<see cref="GetBonjourType"/> is none).</summary>
    public static BonjourBase GetBonjour() => new BonjourDummy();

    /// <summary>The PC channel word "vesk".</summary>
    public static string GetChannelID() => SDKConfig.WIN_CHANNEL_ID;
}
