namespace Framework.Network;

/// <summary>A server's error reply: its code and message.</summary>
public sealed class ServiceError
{
    /// <summary>The error code, "" when none.</summary>
    public string code { get; set; } = "";

    /// <summary>The error message, "" when none.</summary>
    public string msg { get; set; } = "";
}
