using System.Buffers.Binary;
using System.Text;
using System.Text.RegularExpressions;
using Framework.Plugin.Windows;
using Gorsel.Engine.Core;

namespace ZVGameMsg;

/// <summary>
/// The game's side of a PC game hall: reads the login values from the second command-line argument
/// ("ID=...,Key=...,PROCPARA=...,PfKey=..."), connects to the hall's pipe and turns the hall's commands
/// (boss key, bring to top, new connection accepted or refused) into calls of the game's callback.
/// The game calls <see cref="Update"/> regularly on one thread; every callback comes from there.
/// The login keys stay in memory and never reach a log.
/// </summary>
public sealed partial class ZVMsgHandler : IZVNamedPipeClientCallBack
{
    public const string MissingArgumentsMessage = "命令行参数缺失。可以在大厅MiniGames目录下替换Lumenfold的Launch进程测试本程序";
    public const string ConnectFailedMessage = "Cannot connect namedPipe ";
    public const string PipeBrokenMessage = "Pipe broken";
    public const string NewConnectionRefusedMessage = "NewConnectionRefused";

    /// <summary>The new connection's value from the hall was not 1 to 64 of A-Z, a-z, 0-9, "_" and "-".</summary>
    public const string NewConnectionInvalidMessage = "NewConnectionInvalid";

    public const int kGameExit = 1;
    public const int kBossKey = 3;
    public const int kBringToTop = 4;
    public const int kNewConnection = 11;
    public const int kNewConnectionRefused = 12;

    /// <summary>Time-out of the connect at start, in milliseconds.</summary>
    public const int ConnectTimeoutMs = 5000;

    private static string s_openID = "";
    private static string s_openKey = "";
    private static string s_pf = "";
    private static string s_pfKey = "";

    private readonly IZVMsgHandlerCallback? callback;
    private ZVNamedPipeClient? pipe;

    static ZVMsgHandler()
    {
        ResetRegistry.Register("ZVMsgHandler.LoginValues", static () => SetLogin("", "", "", ""));
    }

    /// <summary>Reads this process's command line and connects to the hall.</summary>
    public ZVMsgHandler(IZVMsgHandlerCallback? callback)
        : this(callback, Environment.GetCommandLineArgs(), PipeTransports.Default, SystemPipeClock.Instance)
    {
    }

    /// <summary>Reads <paramref name="commandLine"/> (program path first) and connects through the given pipes.</summary>
    public ZVMsgHandler(IZVMsgHandlerCallback? callback, string[] commandLine, IPipeTransportFactory transports, IPipeClock clock)
    {
        ArgumentNullException.ThrowIfNull(commandLine);
        this.callback = callback;
        if (commandLine.Length < 2)
        {
            callback?.OnException(MissingArgumentsMessage);
            return;
        }
        ReadArguments(commandLine[1]);
        if (openID.Length == 0 || openKey.Length == 0 || pf.Length == 0 || pfKey.Length == 0)
        {
            callback?.OnException(MissingArgumentsMessage);
            return;
        }
        var client = new ZVNamedPipeClient(this, transports, clock);
        pipe = client;
        if (!client.Connect(pf, ConnectTimeoutMs))
        {
            pipe = null;
            callback?.OnException(ConnectFailedMessage);
            return;
        }
        isInited = true;
        EngineLog.Log($"ZVGAME: connected to {client.Name}");
    }

    /// <summary>The "ID" value of the command line; "" until read.</summary>
    public static string openID => s_openID;

    /// <summary>The "Key" value; "" until read. Never logged.</summary>
    public static string openKey => s_openKey;

    /// <summary>The "PROCPARA" value, which also names the pipe; "" until read.</summary>
    public static string pf => s_pf;

    /// <summary>The "PfKey" value; "" until read. Never logged.</summary>
    public static string pfKey => s_pfKey;

    /// <summary>True once the pipe is connected and greeted.</summary>
    public bool isInited { get; private set; }

    /// <summary>Whether the link to the hall exists.</summary>
    public bool HasPipe => pipe is not null;

    /// <summary>Hands the hall's commands received since the last call to the callback.</summary>
    public void Update() => pipe?.UpdateMsg();

    /// <summary>Tells the hall the game exits, then ends the link (which reports "Pipe broken").</summary>
    public void GameExit()
    {
        pipe?.SendMsg(kGameExit, []);
        pipe?.Disconnect();
    }

    /// <summary>Asks the hall for a new connection; the answer arrives as a command in a later update.</summary>
    public void ReqestNewConnection() => pipe?.SendMsg(kNewConnection, []);

    void IZVNamedPipeClientCallBack.OnConnectionBroken(ZVNamedPipeClient client)
    {
        if (!ReferenceEquals(client, pipe))
            return;
        pipe = null;
        callback?.OnException(PipeBrokenMessage);
    }

    void IZVNamedPipeClientCallBack.OnReceiveMsg(int command, byte[] data)
    {
        EngineLog.Log($"ZVGAME: command {command}, {data.Length} bytes");
        if (callback is null)
            return;
        switch (command)
        {
            case kBossKey:
                if (data.Length >= 4)
                    callback.OnBossKey(BinaryPrimitives.ReadInt32LittleEndian(data) != 0);
                else
                    EngineLog.Warning($"ZVGAME: boss-key command with {data.Length} data bytes ignored");
                break;
            case kBringToTop:
                callback.OnBringToTop();
                break;
            case kNewConnection:
                string value = data.Length > 0 ? Encoding.ASCII.GetString(data, 0, data.Length - 1) : "";
                if (!NewValuePattern().IsMatch(value))
                {
                    callback.OnException(NewConnectionInvalidMessage);
                    break;
                }
                callback.StartNewProcess(Environment.ProcessPath ?? "",
                    "ID=" + openID + ",Key=" + openKey + ",PfKey=" + pfKey + ",PROCPARA=" + value);
                break;
            case kNewConnectionRefused:
                callback.OnException(NewConnectionRefusedMessage);
                break;
        }
    }

    /// <summary>Takes "ID", "Key", "PROCPARA" and "PfKey" from "name=value" items separated by ","; others are ignored.</summary>
    private static void ReadArguments(string argument)
    {
        string id = "", key = "", procPara = "", platformKey = "";
        foreach (string item in argument.Split(','))
        {
            string[] parts = item.Split('=');
            if (parts.Length != 2)
                continue;
            switch (parts[0])
            {
                case "ID": id = parts[1]; break;
                case "Key": key = parts[1]; break;
                case "PROCPARA": procPara = parts[1]; break;
                case "PfKey": platformKey = parts[1]; break;
            }
        }
        SetLogin(id, key, procPara, platformKey);
    }

    private static void SetLogin(string id, string key, string procPara, string platformKey)
    {
        s_openID = id;
        s_openKey = key;
        s_pf = procPara;
        s_pfKey = platformKey;
    }

    [GeneratedRegex("^[A-Za-z0-9_-]{1,64}$")]
    private static partial Regex NewValuePattern();
}
