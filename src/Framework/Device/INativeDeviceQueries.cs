namespace Framework.Device;

/// <summary>
/// The platform's notch and emulator queries. Each answers once through its completion, on any thread:
/// the notch height in pixels, or the emulator flag as the platform gives it.
/// </summary>
public interface INativeDeviceQueries
{
    /// <summary>The notch height in full-screen mode, in pixels.</summary>
    void GetNotchHeightFullScreen(Action<int> completion);

    /// <summary>The notch height with a translucent status bar, in pixels.</summary>
    void GetNotchHeightTranslucent(Action<int> completion);

    /// <summary>Whether the game runs on an emulator (the platform's integer, passed on unchanged).</summary>
    void CheckEmulator(Action<int> completion);
}
