using System.Net;
using System.Net.Sockets;
using System.Text;
using Brisle;
using Framework.Tools;
using Gorsel.Engine.Core;
using Gorsel.Engine.Timing;

namespace Framework.Network;

/// <summary>
/// Short UTF-8 text datagrams for the scripts and the analytics senders: fire-and-forget sends over
/// one shared socket that closes after a minute of real time without sends, and exchanges over a
/// socket of their own that wait at most 3 s for one reply. A component singleton on the bootstrap
/// object; awaits resume on the main thread, where the script callbacks run.
/// </summary>
public sealed class UdpModule : SingletonBehaviour<UdpModule>
{
    /// <summary>The largest UDP payload over IPv4: 65,507 bytes.</summary>
    public const int MaxDatagramBytes = 65507;

    /// <summary>How long an exchange waits for its reply, in milliseconds.</summary>
    public const int ReplyTimeoutMs = 3000;

    private const string Area = "UDP";

    private UdpClient? _commonClient;
    private float _lastSendTime = -9999f;

    /// <summary>Seconds of real time without a fire-and-forget send after which the module switches off.</summary>
    public float disposeTimeout { get; set; } = 60f;

    /// <summary>The shared socket, made when there is none.</summary>
    public UdpClient CommonClient
    {
        get
        {
            SetCommonClient(true);
            return _commonClient!;
        }
    }

    /// <summary>Whether the shared socket is open (for checks).</summary>
    public bool HasCommonClient => _commonClient is not null;

    /// <summary>Makes (alive) or disposes (not alive) the shared socket.</summary>
    public void SetCommonClient(bool alive)
    {
        if (alive)
        {
            _commonClient ??= new UdpClient();
            return;
        }
        _commonClient?.Dispose();
        _commonClient = null;
    }

    /// <summary>Sends one datagram over the shared socket; luaFunc(ok) once, then released.</summary>
    public async Task SendAsync(string? server, int port, string? data, LuaFunction? luaFunc)
    {
        if (!Enabled)
            Enabled = true;
        bool ok;
        try
        {
            IPAddress? address = await GetIpAddress(server);
            ok = address is not null;
            if (address is not null)
            {
                byte[] bytes = Encoding.UTF8.GetBytes(data ?? "");
                ok = CheckSize(bytes.Length, server, port);
                if (ok)
                {
                    UdpClient client = CommonClient;
                    await client.SendAsync(bytes, new IPEndPoint(address, port));
                }
            }
        }
        catch (Exception e) when (e is SocketException or ObjectDisposedException or ArgumentException)
        {
            EngineLog.Log($"{Area}: send to {server}:{port} failed: {e.Message}");
            ok = false;
        }
        ScriptCall.CallOnce(luaFunc, Area, ok);
        _lastSendTime = Time.RealtimeSinceStartup;
    }

    /// <summary>Sends one datagram on a socket of its own and waits 3 s for one reply; luaFunc(ok, text or nil).</summary>
    public async Task SendAndRecvAsync(string? server, int port, string? data, LuaFunction? luaFunc)
    {
        bool ok;
        string? reply = null;
        try
        {
            IPAddress? address = await GetIpAddress(server);
            ok = address is not null;
            if (address is not null)
            {
                byte[] bytes = Encoding.UTF8.GetBytes(data ?? "");
                ok = CheckSize(bytes.Length, server, port);
                if (ok)
                {
                    using var client = new UdpClient(address.AddressFamily);
                    client.Connect(address, port);
                    await client.SendAsync(bytes);
                    using var cts = new CancellationTokenSource(ReplyTimeoutMs);
                    try
                    {
                        UdpReceiveResult result = await client.ReceiveAsync(cts.Token);
                        reply = Encoding.UTF8.GetString(result.Buffer);
                    }
                    catch (OperationCanceledException)
                    {
                        ok = false;
                    }
                }
            }
        }
        catch (Exception e) when (e is SocketException or ObjectDisposedException or ArgumentException)
        {
            EngineLog.Log($"{Area}: exchange with {server}:{port} failed: {e.Message}");
            ok = false;
            reply = null;
        }
        ScriptCall.CallOnce(luaFunc, Area, ok, reply);
    }

    /// <summary>The address of a numeric IP text, else the first address of a DNS lookup; null when none.</summary>
    public static async Task<IPAddress?> GetIpAddress(string? server)
    {
        if (string.IsNullOrEmpty(server))
            return null;
        if (IPAddress.TryParse(server, out IPAddress? address))
            return address;
        try
        {
            IPAddress[] addresses = await Dns.GetHostAddressesAsync(server);
            return addresses.Length > 0 ? addresses[0] : null;
        }
        catch (SocketException e)
        {
            EngineLog.Log($"{Area}: cannot resolve {server}: {e.Message}");
            return null;
        }
    }

    /// <inheritdoc />
    protected override void OnEnable() => SetCommonClient(true);

    /// <inheritdoc />
    protected override void OnDisable() => SetCommonClient(false);

    /// <inheritdoc />
    protected override void OnUpdate()
    {
        if (_lastSendTime >= 0f && Time.RealtimeSinceStartup > _lastSendTime + disposeTimeout)
            Enabled = false;
    }

    /// <inheritdoc />
    protected override void OnDestroy()
    {
        SetCommonClient(false);
        base.OnDestroy();
    }

    private static bool CheckSize(int length, string? server, int port)
    {
        if (length <= MaxDatagramBytes)
            return true;
        EngineLog.Log($"{Area}: a datagram of {length} bytes to {server}:{port} is over {MaxDatagramBytes} bytes; not sent.");
        return false;
    }
}
