namespace Gorsel.Tools.LoopbackServer;

/// <summary>A misbehaviour the server shows on chosen requests (see <see cref="Faults"/>).</summary>
public abstract record Fault
{
    private Fault()
    {
    }

    /// <summary>Sends only the first <paramref name="bytes"/> bytes of the body, then ends the answer cleanly.</summary>
    public static Fault Truncate(long bytes) => new TruncateFault(bytes);

    /// <summary>Answers a range request with 200 and the whole body.</summary>
    public static Fault IgnoreRange { get; } = new IgnoreRangeFault();

    /// <summary>Sends <paramref name="afterBytes"/> bytes, then sends nothing more until the client gives up or the server stops.</summary>
    public static Fault Stall(long afterBytes) => new StallFault(afterBytes);

    /// <summary>Sends the body with the byte at <paramref name="offset"/> changed.</summary>
    public static Fault WrongBytes(long offset) => new WrongBytesFault(offset);

    /// <summary>Sends <paramref name="afterBytes"/> bytes, then resets the connection.</summary>
    public static Fault Reset(long afterBytes) => new ResetFault(afterBytes);

    /// <summary>Closes the connection without answering, as a server that has gone away.</summary>
    public static Fault Drop { get; } = new DropFault();

    /// <summary>Answers with status <paramref name="code"/> and no file.</summary>
    public static Fault Status(int code) => new StatusFault(code);

    /// <summary>Answers a range request with 206 from byte 0 instead of the byte asked for.</summary>
    public static Fault OffsetRange { get; } = new OffsetRangeFault();

    /// <summary>
    /// Sends the body followed by <paramref name="junkBytes"/> bytes of junk; with <paramref name="announced"/>
    /// the Content-Length covers the junk, otherwise no length is announced.
    /// </summary>
    public static Fault AppendJunk(long junkBytes, bool announced) => new AppendJunkFault(junkBytes, announced);

    internal sealed record TruncateFault(long Bytes) : Fault;

    internal sealed record AppendJunkFault(long JunkBytes, bool Announced) : Fault;

    internal sealed record IgnoreRangeFault : Fault;

    internal sealed record StallFault(long AfterBytes) : Fault;

    internal sealed record WrongBytesFault(long Offset) : Fault;

    internal sealed record ResetFault(long AfterBytes) : Fault;

    internal sealed record StatusFault(int Code) : Fault;

    internal sealed record DropFault : Fault;

    internal sealed record OffsetRangeFault : Fault;
}
