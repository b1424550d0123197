namespace ZVGameMsg;

/// <summary>What the hall pipe reports to its owner; called from <see cref="ZVNamedPipeClient.UpdateMsg"/>.</summary>
public interface IZVNamedPipeClientCallBack
{
    /// <summary>One command from the hall with its data.</summary>
    void OnReceiveMsg(int command, byte[] data);

    /// <summary>The pipe has closed.</summary>
    void OnConnectionBroken(ZVNamedPipeClient client);
}
