using Brisle.Binding;

namespace Framework.Plugin;

/// <summary>The first argument of a local-notification event.</summary>
[LuaBind]
public enum LocalNotificationEventType
{
    /// <summary>The notification pack loaded a notification id: (0, ret, id, "").</summary>
    NotificationIDLoaded = 0,
}
