using Brisle.Binding;

namespace Framework.Plugin;

/// <summary>The first argument of every voice event.</summary>
[LuaBind]
public enum GameVoiceEventType
{
    /// <summary>An upload finished: (0, ret, file id, path, "5000").</summary>
    UploadFinish = 0,

    /// <summary>A download finished: (1, ret, file id, path, "").</summary>
    DownloadFinish = 1,

    /// <summary>Playing finished: (2, ret, file id, "", "").</summary>
    PlayFinish = 2,

    /// <summary>Speech to text finished: (3, ret, file id, text, "").</summary>
    SpeechToTextFinish = 3,

    /// <summary>A room was joined: (4, ret, room, "", "").</summary>
    JoinRoomFinish = 4,

    /// <summary>A room was left: (5, ret, room, "", "").</summary>
    QuitRoomFinish = 5,
}
