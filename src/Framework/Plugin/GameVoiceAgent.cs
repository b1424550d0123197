using Brisle;
using Brisle.Binding;
using Gorsel.Engine.Core;

namespace Framework.Plugin;

/// <summary>
/// Voice messages, team rooms and the voice folder for scripts. Both strategies simulate the service
/// with real files (no voice service is reached) and report through the event callback
/// (eventType, ret, text, text, text) inside the call. The constructor's dummy is in force until a
/// selection. Main thread.
/// </summary>
[LuaBind]
public sealed class GameVoiceAgent : PluginAgentBase
{
    private GameVoiceStratBase? mCurrentStrategy;
    private LuaFunction? mLuaEventCallback;

    static GameVoiceAgent() => ResetRegistry.Register("GameVoiceAgent.instance", static () => Singleton.instance = null);

    private GameVoiceAgent()
    {
        currentFactory = new GameVoiceStratFactory();
        mCurrentStrategy = new GameVoiceStratDummy(0);
    }

    /// <summary>The agent.</summary>
    [LuaIgnore]
    public static GameVoiceAgent GetInstance() => Singleton.instance ??= new GameVoiceAgent();

    /// <summary>The strategy the operations use; an error when there is none.</summary>
    [LuaIgnore]
    public static GameVoiceStratBase GetCurrentStrategy() => GetInstance().mCurrentStrategy ?? throw NoStrategy(nameof(GameVoiceAgent));

    /// <summary>Selects a strategy by number (0 or 1).</summary>
    public static void SetStrategy(int newStrategyNo)
    {
        GameVoiceAgent agent = GetInstance();
        agent.SetStrategyCS(newStrategyNo);
        agent.mCurrentStrategy = agent.currentStrategy as GameVoiceStratBase;
    }

    /// <summary>Stores the event function (releasing the one before); none stops the events.</summary>
    public static void SetLuaEventCallback(LuaFunction? callback) =>
        PluginEvents.Store(ref GetInstance().mLuaEventCallback, callback, releaseOld: true);

    /// <summary>Calls the event function with (eventType, ret, a, b, c); nothing when none is stored.</summary>
    [LuaIgnore]
    public static void SendLuaEvent(int eventType, int ret, string a, string b, string c) =>
        PluginEvents.Send(GetInstance().mLuaEventCallback, eventType, ret, a, b, c);

    /// <summary>Trims the voice folder (see <see cref="GameVoiceStratBase.LimitFilesSize"/>).</summary>
    public static void LimitFilesSize() => GetCurrentStrategy().LimitFilesSize();

    /// <summary>Starts the service (the key is never logged).</summary>
    public static void Init(string appID, string appKey, string openID) => GetCurrentStrategy().Init(appID, appKey, openID);

    /// <summary>The service's server information; a status code.</summary>
    public static int SetServerInfo(string serverInfo) => GetCurrentStrategy().SetServerInfo(serverInfo);

    /// <summary>The service's mode (a <see cref="GameVoiceMode"/> value); a status code.</summary>
    public static int SetMode(int mode) => GetCurrentStrategy().SetMode(mode);

    /// <summary>Lets the service deliver its results.</summary>
    public static void Poll() => GetCurrentStrategy().Poll();

    /// <summary>The game goes to the background.</summary>
    public static void Pause() => GetCurrentStrategy().Pause();

    /// <summary>The game comes back.</summary>
    public static void Resume() => GetCurrentStrategy().Resume();

    /// <summary>Starts recording into a file (inside the data folder); 1 with the simulation.</summary>
    public static int StartRecording(string filePath) => GetCurrentStrategy().StartRecording(filePath);

    /// <summary>Stops recording; a status code.</summary>
    public static int StopRecording() => GetCurrentStrategy().StopRecording();

    /// <summary>Uploads a recorded file: it is renamed to its new id, then UploadFinish comes.</summary>
    public static int UploadRecordedFile(string filePath) => GetCurrentStrategy().UploadRecordedFile(filePath);

    /// <summary>Downloads a voice message into a file (inside the data folder), then DownloadFinish comes.</summary>
    public static int DownloadFile(string fileID, string filePath) => GetCurrentStrategy().DownloadFile(fileID, filePath);

    /// <summary>Turns a voice message into text; SpeechToTextFinish comes.</summary>
    public static int SpeechToText(string fileID) => GetCurrentStrategy().SpeechToText(fileID);

    /// <summary>Plays a voice message; PlayFinish comes.</summary>
    public static int PlayFile(string fileID) => GetCurrentStrategy().PlayFile(fileID);

    /// <summary>Stops playing; a status code.</summary>
    public static int StopPlayFile() => GetCurrentStrategy().StopPlayFile();

    /// <summary>The length of a voice file; 10000 with the simulation.</summary>
    public static int GetFileLength(string filePath) => GetCurrentStrategy().GetFileLength(filePath);

    /// <summary>The voice folder, ending in "/".</summary>
    public static string GetParentPath() => GetCurrentStrategy().GetParentPath();

    /// <summary>Joins a team room; JoinRoomFinish comes.</summary>
    public static int JoinTeamRoom(string roomName, int msTimeout) => GetCurrentStrategy().JoinTeamRoom(roomName, msTimeout);

    /// <summary>Leaves a team room; QuitRoomFinish comes.</summary>
    public static int QuitRoom(string roomName, int msTimeout) => GetCurrentStrategy().QuitRoom(roomName, msTimeout);

    /// <summary>Opens or closes the microphone; a status code.</summary>
    public static int SetMic(bool isOpen) => GetCurrentStrategy().SetMic(isOpen);

    /// <summary>Opens or closes the speaker; a status code.</summary>
    public static int SetSpeaker(bool isOpen) => GetCurrentStrategy().SetSpeaker(isOpen);

    /// <summary>The microphone volume; 100 with the simulation.</summary>
    public static int GetMicVolume() => GetCurrentStrategy().GetMicVolume();

    /// <summary>Sets the microphone volume; a status code.</summary>
    public static int SetMicVolume(int volume) => GetCurrentStrategy().SetMicVolume(volume);

    /// <summary>The speaker volume; 100 with the simulation.</summary>
    public static int GetSpeakerVolume() => GetCurrentStrategy().GetSpeakerVolume();

    /// <summary>Sets the speaker volume; a status code.</summary>
    public static int SetSpeakerVolume(int volume) => GetCurrentStrategy().SetSpeakerVolume(volume);

    private static class Singleton
    {
        internal static GameVoiceAgent? instance;
    }
}
