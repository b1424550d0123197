namespace Gorsel.Engine.Rendering;

/// <summary>Where rendering reports failures (shader compilation, texture creation); a host may redirect it.</summary>
public static class RenderLog
{
    /// <summary>Receives every error line; by default they go to standard error.</summary>
    public static Action<string> ErrorSink { get; set; } = static m => Console.Error.WriteLine(m);

    public static void Error(string message) => ErrorSink(message);
}
