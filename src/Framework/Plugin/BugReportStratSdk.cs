using Framework.Plugin.Desktop;

namespace Framework.Plugin;

/// <summary>
/// The crash-report strategy over the crash-reporting service; on a desktop that is
/// <see cref="CrashReporter"/>, which writes each report as a JSON file under "&lt;data&gt;/crash/".
/// </summary>
public sealed class BugReportStratSdk(int no) : BugReportStratBase(no)
{
    /// <inheritdoc />
    public override void Init(string appKey) => CrashReporter.Init(appKey);

    /// <inheritdoc />
    public override void SetUserId(string userId) => CrashReporter.UserId = userId;

    /// <inheritdoc />
    public override void SetScene(int sceneId) => CrashReporter.SceneId = sceneId;

    /// <inheritdoc />
    public override void ConfigDebugMode(bool enable) => CrashReporter.DebugMode = enable;

    /// <inheritdoc />
    public override void ConfigCrashReporter(int type, int logLevel, int delay, string channel, string version, string user)
    {
        CrashReporter.ConfigReporter(type, logLevel);
        CrashReporter.ConfigDefault(NoneIfEmpty(channel), NoneIfEmpty(version), NoneIfEmpty(user), delay);
    }

    /// <inheritdoc />
    public override void ReportException(string name, string message, string stackTrace) =>
        CrashReporter.ReportException(name, message, stackTrace);

    /// <inheritdoc />
    public override void AddSceneData(string key, string value) => CrashReporter.AddSceneData(key, value);

    private static string? NoneIfEmpty(string? text) => string.IsNullOrEmpty(text) ? null : text;
}
