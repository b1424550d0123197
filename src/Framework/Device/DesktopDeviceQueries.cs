using Framework.Plugin;

namespace Framework.Device;

/// <summary>
/// The native queries through the native utilities (<see cref="NativeUtils"/>). Where the Java plug-in is missing
/// (a desktop), the queries answer what the desktop is: no notch (0 pixels) and not an emulator (0), through the
/// same completion, so a script waiting for the answer gets it on the main thread as it would on a phone.
/// </summary>
public sealed class DesktopDeviceQueries : INativeDeviceQueries
{
    public void GetNotchHeightFullScreen(Action<int> completion)
    {
        if (NativeUtils.JavaClassNotchFit is null)
            completion(0);
        else
            NativeUtils.GetNotchHeightFullScreen(completion);
    }

    public void GetNotchHeightTranslucent(Action<int> completion)
    {
        if (NativeUtils.JavaClassNotchFit is null)
            completion(0);
        else
            NativeUtils.GetNotchHeightTranslucent(completion);
    }

    public void CheckEmulator(Action<int> completion)
    {
        if (NativeUtils.JavaClassDeviceState is null)
            completion(0);
        else
            NativeUtils.CheckEmulator(completion);
    }
}
