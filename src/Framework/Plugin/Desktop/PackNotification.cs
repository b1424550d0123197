using Gorsel.Engine.Mathematics;

namespace Framework.Plugin.Desktop;

/// <summary>One notification of the desktop notification pack.</summary>
public sealed class PackNotification
{
    /// <summary>The id from the pack's counter.</summary>
    public int Id { get; set; }

    /// <summary>The title.</summary>
    public string Title { get; set; } = "";

    /// <summary>The text.</summary>
    public string Message { get; set; } = "";

    /// <summary>When it is due (UTC).</summary>
    public DateTime FireDate { get; set; }

    /// <summary>Whether it comes again after <see cref="RepeatDelay"/> seconds.</summary>
    public bool Repeating { get; set; }

    /// <summary>The repeat interval in seconds.</summary>
    public int RepeatDelay { get; set; }

    /// <summary>Whether it was shown (a repeating one comes back unfired for its next time).</summary>
    public bool Fired { get; set; }

    /// <summary>Style: vibration.</summary>
    public bool Vibration { get; set; }

    /// <summary>Style: show while the game is in front.</summary>
    public bool ShowIfForeground { get; set; }

    /// <summary>Style: accent colour.</summary>
    public Color Color { get; set; }

    /// <summary>Style: wake-lock time in milliseconds.</summary>
    public int WakeLockTime { get; set; }

    /// <summary>Style: the small icon's name.</summary>
    public string SmallIcon { get; set; } = "";

    /// <summary>Style: the large icon's name.</summary>
    public string LargeIcon { get; set; } = "";

    /// <summary>Style: the sound's name.</summary>
    public string Sound { get; set; } = "";

    /// <summary>The scripts' own data, or none.</summary>
    public string? UserInfo { get; set; }
}
