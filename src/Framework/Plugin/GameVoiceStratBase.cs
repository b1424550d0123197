using System.Text;
using System.Text.RegularExpressions;
using Framework.Tools;
using Gorsel.Engine.Core;

namespace Framework.Plugin;

/// <summary>
/// Base of the voice strategies: the service's operations, and the housekeeping of the voice folder
/// (<see cref="LimitFilesSize"/>), which applies to every strategy. Main thread.
/// </summary>
public abstract partial class GameVoiceStratBase
{
    /// <summary>The folder size in bytes above which <see cref="LimitFilesSize"/> trims (20 MiB).</summary>
    public const long VoiceFolderMaxSize = 20971520;

    /// <summary>What trimming keeps: the newest files up to the one at which their total first exceeds this (10 MiB).</summary>
    public const long VoiceFolderKeepSize = 10485760;

    /// <summary>The number given to the constructor.</summary>
    public int strategyNo = -1;

    /// <summary>A strategy of number <paramref name="no"/>.</summary>
    protected GameVoiceStratBase(int no) => strategyNo = no;

    /// <summary>Starts the service (the key is never logged).</summary>
    public virtual void Init(string appID, string appKey, string openID)
    {
    }

    /// <summary>The service's server information; a status code.</summary>
    public virtual int SetServerInfo(string serverInfo) => 0;

    /// <summary>The service's mode (a <see cref="GameVoiceMode"/> value); a status code.</summary>
    public virtual int SetMode(int mode) => 0;

    /// <summary>Lets the service deliver its results.</summary>
    public virtual void Poll()
    {
    }

    /// <summary>The game goes to the background.</summary>
    public virtual void Pause()
    {
    }

    /// <summary>The game comes back.</summary>
    public virtual void Resume()
    {
    }

    /// <summary>Starts recording into a file; a status code.</summary>
    public virtual int StartRecording(string filePath) => 0;

    /// <summary>Stops recording; a status code.</summary>
    public virtual int StopRecording() => 0;

    /// <summary>Uploads a recorded file; a status code.</summary>
    public virtual int UploadRecordedFile(string filePath) => 0;

    /// <summary>Downloads a voice message into a file; a status code.</summary>
    public virtual int DownloadFile(string fileID, string filePath) => 0;

    /// <summary>Turns a voice message into text; a status code.</summary>
    public virtual int SpeechToText(string fileID) => 0;

    /// <summary>Plays a voice message; a status code.</summary>
    public virtual int PlayFile(string fileID) => 0;

    /// <summary>Stops playing; a status code.</summary>
    public virtual int StopPlayFile() => 0;

    /// <summary>The length of a voice file.</summary>
    public virtual int GetFileLength(string filePath) => 0;

    /// <summary>The voice folder, ending in "/".</summary>
    public virtual string GetParentPath() => "";

    /// <summary>Joins a team room; a status code.</summary>
    public virtual int JoinTeamRoom(string roomName, int msTimeout) => 0;

    /// <summary>Leaves a team room; a status code.</summary>
    public virtual int QuitRoom(string roomName, int msTimeout) => 0;

    /// <summary>Opens or closes the microphone; a status code.</summary>
    public virtual int SetMic(bool isOpen) => 0;

    /// <summary>Opens or closes the speaker; a status code.</summary>
    public virtual int SetSpeaker(bool isOpen) => 0;

    /// <summary>The microphone volume.</summary>
    public virtual int GetMicVolume() => 0;

    /// <summary>Sets the microphone volume; a status code.</summary>
    public virtual int SetMicVolume(int volume) => 0;

    /// <summary>The speaker volume.</summary>
    public virtual int GetSpeakerVolume() => 0;

    /// <summary>Sets the speaker volume; a status code.</summary>
    public virtual int SetSpeakerVolume(int volume) => 0;

    /// <summary>
    /// Trims the voice folder when all its files (subfolders too) total more than
    /// <see cref="VoiceFolderMaxSize"/>: of its own files, newest first by creation time, it keeps those
    /// up to the one at which the running total first exceeds <see cref="VoiceFolderKeepSize"/> and
    /// deletes the older ones. Files in subfolders are counted, never deleted. A file that cannot be
    /// deleted is an error; the older ones after it stay.
    /// </summary>
    public void LimitFilesSize()
    {
        var folder = new DirectoryInfo(GetParentPath());
        if (!folder.Exists)
            return;
        long total = 0;
        foreach (FileInfo file in folder.EnumerateFiles("*", SearchOption.AllDirectories))
            total += file.Length;
        if (total <= VoiceFolderMaxSize)
            return;
        FileInfo[] own = folder.GetFiles();
        // Newest first; where the file system keeps no creation time, the write time decides.
        Array.Sort(own, static (a, b) =>
        {
            int c = b.CreationTimeUtc.CompareTo(a.CreationTimeUtc);
            return c != 0 ? c : b.LastWriteTimeUtc.CompareTo(a.LastWriteTimeUtc);
        });
        long running = 0;
        for (int i = 0; i < own.Length; i++)
        {
            running += own[i].Length;
            if (running <= VoiceFolderKeepSize)
                continue;
            for (int j = i + 1; j < own.Length; j++)
                own[j].Delete();
            EngineLog.Log($"VOICE: trimmed {own.Length - i - 1} old files from {folder.FullName} ({total} bytes over {VoiceFolderMaxSize})");
            return;
        }
    }

    /// <summary>
    /// The voice folder rebuilt from "<paramref name="persistentDataPath"/>/GameVoice/": empty pieces and
    /// pieces holding a CJK ideograph (U+4E00 to U+9FA5) are left out, every kept piece ends in "/", and a
    /// leading "/" stays.
    /// </summary>
    public static string BuildParentPath(string persistentDataPath)
    {
        string path = persistentDataPath + "/GameVoice/";
        var sb = new StringBuilder(path.Length);
        if (path.StartsWith('/'))
            sb.Append('/');
        foreach (string piece in path.Split('/'))
        {
            if (piece.Length == 0 || Ideograph().IsMatch(piece))
                continue;
            sb.Append(piece).Append('/');
        }
        return sb.ToString();
    }

    /// <summary>The full path of a voice file a script names: inside the data or cache folder, or an error naming the operation.</summary>
    protected static string InDataFolder(string? filePath, string operation) =>
        DataFolderPath.Resolve(filePath, out string? error) ?? throw new ArgumentException($"GameVoiceAgent.{operation}: {error}");

    [GeneratedRegex("[\\u4e00-\\u9fa5]")]
    private static partial Regex Ideograph();
}
