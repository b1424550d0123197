using Gorsel.Engine.Core;

namespace Framework.Plugin;

/// <summary>
/// The voice strategy that simulates the service with real files in the voice folder: recordings and
/// downloads are empty files, an upload renames the file to a new id, and every finishing operation
/// sends its event to the scripts at once, inside the call. Files named by scripts must lie inside the
/// data or cache folder.
/// </summary>
public class GameVoiceStratDummy(int no) : GameVoiceStratBase(no)
{
    /// <summary>The text that speech to text gives.</summary>
    public const string SpeechText = "语音转文字";

    /// <inheritdoc />
    public override int StartRecording(string filePath)
    {
        string full = InDataFolder(filePath, nameof(StartRecording));
        File.Create(full).Dispose();
        return 1;
    }

    /// <inheritdoc />
    public override int UploadRecordedFile(string filePath)
    {
        string full = InDataFolder(filePath, nameof(UploadRecordedFile));
        string id = Guid.NewGuid().ToString("D");
        // Only the file's own name changes; a folder whose name holds the same text stays as it is.
        string moved = Path.Combine(Path.GetDirectoryName(full)!, id + Path.GetExtension(full));
        File.Move(full, moved);
        GameVoiceAgent.SendLuaEvent((int)GameVoiceEventType.UploadFinish, 0, id, filePath, "5000");
        return 0;
    }

    /// <inheritdoc />
    public override int DownloadFile(string fileID, string filePath)
    {
        string full = InDataFolder(filePath, nameof(DownloadFile));
        File.Create(full).Dispose();
        GameVoiceAgent.SendLuaEvent((int)GameVoiceEventType.DownloadFinish, 0, fileID, filePath, "");
        return 0;
    }

    /// <inheritdoc />
    public override int SpeechToText(string fileID)
    {
        GameVoiceAgent.SendLuaEvent((int)GameVoiceEventType.SpeechToTextFinish, 1, fileID, SpeechText, "");
        return 0;
    }

    /// <inheritdoc />
    public override int PlayFile(string fileID)
    {
        GameVoiceAgent.SendLuaEvent((int)GameVoiceEventType.PlayFinish, 0, fileID, "", "");
        return 0;
    }

    /// <inheritdoc />
    public override int GetFileLength(string filePath) => 10000;

    /// <summary>
    /// "&lt;persistent data&gt;/GameVoice/" rebuilt without CJK pieces (<see cref="GameVoiceStratBase.BuildParentPath"/>),
    /// created when missing. Should that land outside the data folder, the data folder's own "GameVoice/" serves.
    /// </summary>
    public override string GetParentPath()
    {
        string persistent = Application.PersistentDataPath;
        string path = BuildParentPath(persistent);
        string root = Path.TrimEndingDirectorySeparator(Path.GetFullPath(persistent)) + Path.DirectorySeparatorChar;
        if (!Path.GetFullPath(path).StartsWith(root, StringComparison.Ordinal))
            path = root + "GameVoice/";
        Directory.CreateDirectory(path);
        return path;
    }

    /// <inheritdoc />
    public override int JoinTeamRoom(string roomName, int msTimeout)
    {
        GameVoiceAgent.SendLuaEvent((int)GameVoiceEventType.JoinRoomFinish, 0, roomName, "", "");
        return 0;
    }

    /// <inheritdoc />
    public override int QuitRoom(string roomName, int msTimeout)
    {
        GameVoiceAgent.SendLuaEvent((int)GameVoiceEventType.QuitRoomFinish, 0, roomName, "", "");
        return 0;
    }

    /// <inheritdoc />
    public override int GetMicVolume() => 100;

    /// <inheritdoc />
    public override int GetSpeakerVolume() => 100;
}
