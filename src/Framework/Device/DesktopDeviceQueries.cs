namespace Framework.Device;

/// <summary>The desktop's native queries: there is no native plug-in, so no request is ever answered.</summary>
public sealed class DesktopDeviceQueries : INativeDeviceQueries
{
    public void GetNotchHeightFullScreen(Action<int> completion)
    {
    }

    public void GetNotchHeightTranslucent(Action<int> completion)
    {
    }

    public void CheckEmulator(Action<int> completion)
    {
    }
}
