using Framework.Plugin;

namespace Framework.Device;

/// <summary>
/// The native queries through the native utilities (<see cref="NativeUtils"/>): on a desktop the Java
/// plug-in is missing, so no request is ever answered.
/// </summary>
public sealed class DesktopDeviceQueries : INativeDeviceQueries
{
    public void GetNotchHeightFullScreen(Action<int> completion) => NativeUtils.GetNotchHeightFullScreen(completion);

    public void GetNotchHeightTranslucent(Action<int> completion) => NativeUtils.GetNotchHeightTranslucent(completion);

    public void CheckEmulator(Action<int> completion) => NativeUtils.CheckEmulator(completion);
}
