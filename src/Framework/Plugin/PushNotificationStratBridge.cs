namespace Framework.Plugin;

/// <summary>The push strategy over the makers' Java push helper (<see cref="PushServiceBridge"/>).</summary>
public sealed class PushNotificationStratBridge(int no) : PushNotificationStratBase(no)
{
    /// <inheritdoc />
    public override void Init(uint appID, string appKey) => PushServiceBridge.Instance.Init(appID, appKey);

    /// <inheritdoc />
    public override void BindAccount(string accountID) => PushServiceBridge.Instance.BindWithAccountID(accountID);

    /// <inheritdoc />
    public override void UnbindAccount(string accountID) => PushServiceBridge.Instance.UnbindWithAccountID(accountID);

    /// <inheritdoc />
    public override void BindTag(string tag) => PushServiceBridge.Instance.BindWithTag(tag);

    /// <inheritdoc />
    public override void UnbindTag(string tag) => PushServiceBridge.Instance.UnbindWithTag(tag);

    /// <inheritdoc />
    public override void StopNotification() => PushServiceBridge.Instance.StopNotification();
}
