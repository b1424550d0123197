namespace Framework.Plugin.Windows;

/// <summary>
/// One end of the local pipe link to a PC launcher. As a client it connects to the launcher's pipe; as a
/// server it creates the pipe, waits for the launcher and turns received commands into calls of the
/// actions it was given (spinner visible and text, confirmation box, stop). A poll loop connects, reads
/// at most one command per 50 ms and, while the link is down, retries every 3 s, reporting the loss
/// through the disconnect action at once when a connected link drops, after 60 s of failed attempts
/// and when one connect attempt hangs for 60 s. Pipe work runs on worker tasks; the poll loop and the
/// actions continue on the context the loop was started from (the watchdog's call comes from a worker).
/// </summary>
public sealed class IPCPortal
{
    public const int kSetSpinnerVisible = 1;
    public const int kShowConfirmBox = 2;

    /// <summary>Reserved for the box's answer: neither sent nor handled.</summary>
    public const int kSelectConfirmBox = 3;

    public const int kSetSpinnerText = 4;
    public const int kStopService = 99;

    /// <summary>How long a link may stay down, or one connect attempt hang, before it is reported (ms).</summary>
    public const int kWaitMaxTime = 60000;

    /// <summary>Pause between connect attempts while the link is down (ms).</summary>
    public const int kReconnectTime = 3000;

    /// <summary>Pause between polls of a connected link (ms).</summary>
    public const int kPollTime = 50;

    private readonly IPipeTransportFactory _transports;
    private readonly IPipeClock _clock;
    private volatile NamedPipeBase? client;
    private CancellationTokenSource _loopCancel = new();
    private Action<nint, bool>? setSpinnerVisibleAction;
    private Action<nint, string>? setSpinnerTextAction;
    private Action<nint, string, string, string, string, string>? confirmBoxAction;
    private Action<nint>? stopServiceAction;
    private Action? disconnectAction;
    private float disconnectDuration;
    private bool isServer;
    private bool lastConnected;

    /// <summary>A portal for the pipe of that short name, on the platform's pipes and real time.</summary>
    public IPCPortal(string name) : this(name, PipeTransports.Default, SystemPipeClock.Instance)
    {
    }

    /// <summary>A portal on the given pipes and clock.</summary>
    public IPCPortal(string name, IPipeTransportFactory transports, IPipeClock clock)
    {
        this.name = name ?? throw new ArgumentNullException(nameof(name));
        _transports = transports ?? throw new ArgumentNullException(nameof(transports));
        _clock = clock ?? throw new ArgumentNullException(nameof(clock));
    }

    /// <summary>The pipe's short name.</summary>
    public string name { get; }

    /// <summary>Whether the portal acts as the server.</summary>
    public bool IsServer => isServer;

    /// <summary>How long the link has been down, in milliseconds of reconnect pauses.</summary>
    public float DisconnectDuration => disconnectDuration;

    /// <summary>The running poll loop, if any (tests wait for it to end).</summary>
    internal Task? PollTask { get; private set; }

    /// <summary>Client role: connects to the launcher's pipe and keeps the link up.</summary>
    public void InitClient(Action? disconnect)
    {
        WinIPCUtils.Log("InitClient");
        disconnectAction = disconnect;
        isServer = false;
        if (client is not null)
            return;
        client = new NamedPipeClient(name, _transports);
        StartLoop();
    }

    /// <summary>Server role: creates the pipe, waits for the launcher and dispatches its commands.</summary>
    public void InitServer(Action? disconnect, Action<nint>? stop, Action<nint, bool>? setSpinnerVisible,
        Action<nint, string>? setSpinnerText, Action<nint, string, string, string, string, string>? confirmBox)
    {
        disconnectAction = disconnect;
        stopServiceAction = stop;
        setSpinnerVisibleAction = setSpinnerVisible;
        setSpinnerTextAction = setSpinnerText;
        confirmBoxAction = confirmBox;
        WinIPCUtils.Log("InitServer");
        isServer = true;
        if (client is not null)
            return;
        WinIPCUtils.Log("NamedPipeServer 1");
        client = new NamedPipeServer(name, _transports);
        WinIPCUtils.Log("NamedPipeServer 2");
        StartLoop();
    }

    /// <summary>Whether a pipe exists and is open.</summary>
    public bool IsConnected() => client?.IsConnected == true;

    /// <summary>Asked after each pipe failure whether to close the pipe.</summary>
    public void SetExceptionCallback(Func<Exception, bool>? callback) => client?.SetExceptionCallback(callback);

    /// <summary>Starts sending "set spinner visible"; false when not connected.</summary>
    public bool SendSetSpinnerVisible(nint hwnd, bool visible) => StartSend(kSetSpinnerVisible, hwnd, visible);

    /// <summary>Starts sending "set spinner text"; false when not connected or the text holds "|".</summary>
    public bool SendSetSpinnerText(nint hwnd, string text) => StartSend(kSetSpinnerText, hwnd, text);

    /// <summary>Starts sending "stop service"; false when not connected.</summary>
    public bool SendStopService(nint hwnd) => StartSend(kStopService, hwnd);

    /// <summary>Starts sending "show confirmation box"; false when not connected or a text holds "|".</summary>
    public bool SendShowConfirmBox(nint hwnd, string uuid, string title, string content, string confirm, string deny) =>
        StartSend(kShowConfirmBox, hwnd, uuid, title, content, confirm, deny);

    /// <summary>Sends "stop service" when connected and waits for it, then disconnects.</summary>
    public async Task SendStopServiceAndStopAsync(nint hwnd)
    {
        NamedPipeBase? pipe = client;
        if (pipe is { IsConnected: true } && Pack(kStopService, out byte[] data, hwnd))
            await pipe.SendMsgAsync(kStopService, data).ConfigureAwait(false);
        await DisconnectAsync().ConfigureAwait(false);
    }

    /// <summary>Drops the pipe (which ends the poll loop) and closes it.</summary>
    public async Task DisconnectAsync()
    {
        WinIPCUtils.Log("Disconnect");
        NamedPipeBase? pipe = client;
        client = null;
        // Ends a connect wait the old loop may still start after this.
        _loopCancel.Cancel();
        if (pipe is not null)
            await pipe.DisconnectAsync().ConfigureAwait(false);
    }

    private void StartLoop()
    {
        _loopCancel = new CancellationTokenSource();
        PollTask = StartPollAsync(_loopCancel.Token);
    }

    private bool StartSend(int command, params object?[] values)
    {
        NamedPipeBase? pipe = client;
        if (pipe is not { IsConnected: true } || !Pack(command, out byte[] data, values))
            return false;
        // Fire and forget: the send never throws, its failures are logged and close the pipe.
        _ = pipe.SendMsgAsync(command, data);
        return true;
    }

    private bool Pack(int command, out byte[] data, params object?[] values)
    {
        if (WinIPCUtils.TryPackParams(out data, values))
            return true;
        WinIPCUtils.LogWarning("IPCPortal:", name, "command", command, "not sent: a text holds the separator '|'");
        return false;
    }

    private async Task StartPollAsync(CancellationToken stopped)
    {
        NamedPipeBase? pipe = client;
        while (pipe is not null && ReferenceEquals(client, pipe))
        {
            if (!pipe.IsConnected)
            {
                WinIPCUtils.Log("start connect");
                using var attempt = new CancellationTokenSource();
                _ = WatchConnectAttemptAsync(attempt.Token);
                bool connected = await pipe.Connect(stopped);
                attempt.Cancel();
                WinIPCUtils.Log("end connect", connected);
            }
            else
            {
                (int Command, byte[] Data)? message = await pipe.ReceiveMsgAsync();
                if (message is { } m && ReferenceEquals(client, pipe))
                    OnReceiveMsg(m.Command, m.Data);
            }
            if (!ReferenceEquals(client, pipe))
                break;
            if (pipe.IsConnected)
            {
                lastConnected = true;
                disconnectDuration = 0;
                await _clock.Delay(kPollTime);
                continue;
            }
            if (lastConnected)
                ReportDisconnect();
            await _clock.Delay(kReconnectTime);
            lastConnected = false;
            disconnectDuration += kReconnectTime;
            if (disconnectDuration > kWaitMaxTime && ReferenceEquals(client, pipe))
                ReportDisconnect();
        }
    }

    // One cancellable timer per connect attempt: it reports a connect that hangs for the whole wait.
    private async Task WatchConnectAttemptAsync(CancellationToken attemptDone)
    {
        try
        {
            await _clock.Delay(kWaitMaxTime, attemptDone).ConfigureAwait(false);
        }
        catch (OperationCanceledException)
        {
            return;
        }
        if (!attemptDone.IsCancellationRequested && client is not null)
            ReportDisconnect();
    }

    private void ReportDisconnect() => Invoke("disconnect", disconnectAction);

    private void OnReceiveMsg(int command, byte[] data)
    {
        WinIPCUtils.Log("OnReceiveMsg:", command, data.Length, "bytes");
        string[] p = WinIPCUtils.UnpackParams(data);
        switch (command)
        {
            case kSetSpinnerVisible:
                if (HasPieces(command, p, 2) && TryHandle(p, 0, out nint hwnd) && WinIPCUtils.GetBool(p, 1) is (true, bool visible))
                    Invoke("set spinner visible", setSpinnerVisibleAction, a => a(hwnd, visible));
                break;
            case kShowConfirmBox:
                if (HasPieces(command, p, 6) && TryHandle(p, 0, out hwnd))
                    Invoke("confirm box", confirmBoxAction, a => a(hwnd, p[1], p[2], p[3], p[4], p[5]));
                break;
            case kSetSpinnerText:
                if (HasPieces(command, p, 2) && TryHandle(p, 0, out hwnd))
                {
                    WinIPCUtils.Log("hwnd:", hwnd);
                    WinIPCUtils.Log("text:", p[1].Length, "chars");
                    Invoke("set spinner text", setSpinnerTextAction, a => a(hwnd, p[1]));
                }
                break;
            case kStopService:
                if (HasPieces(command, p, 1) && TryHandle(p, 0, out hwnd))
                    Invoke("stop service", stopServiceAction, a => a(hwnd));
                break;
        }
    }

    private bool HasPieces(int command, string[] pieces, int expected)
    {
        if (pieces.Length == expected)
            return true;
        WinIPCUtils.LogWarning("IPCPortal:", name, "command", command, "ignored: it has", pieces.Length, "parameters, expected", expected);
        return false;
    }

    private static bool TryHandle(string[] pieces, int index, out nint hwnd)
    {
        (bool found, long value) = WinIPCUtils.GetLong(pieces, index);
        hwnd = (nint)value;
        return found;
    }

    private void Invoke(string what, Action? action)
    {
        if (action is not null)
            Invoke(what, action, static a => a());
    }

    private void Invoke<T>(string what, T? action, Action<T> call) where T : Delegate
    {
        if (action is null)
            return;
        try
        {
            call(action);
        }
        catch (Exception e)
        {
            WinIPCUtils.LogWarning("[ERROR] IPCPortal:", name, what, "action failed:", e.Message);
        }
    }
}
