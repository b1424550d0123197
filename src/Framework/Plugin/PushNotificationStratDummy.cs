namespace Framework.Plugin;

/// <summary>The push strategy without a service: everything is accepted and dropped.</summary>
public sealed class PushNotificationStratDummy(int no) : PushNotificationStratBase(no);
