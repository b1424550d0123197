namespace Framework.Plugin;

/// <summary>Base of the push strategies. Main thread.</summary>
public abstract class PushNotificationStratBase
{
    /// <summary>The number given to the constructor.</summary>
    public int strategyNo = -1;

    /// <summary>A strategy of number <paramref name="no"/>.</summary>
    protected PushNotificationStratBase(int no) => strategyNo = no;

    /// <summary>Registers the device with the push service (the key is never logged).</summary>
    public virtual void Init(uint appID, string appKey)
    {
    }

    /// <summary>Binds the device to an account.</summary>
    public virtual void BindAccount(string accountID)
    {
    }

    /// <summary>Unbinds an account.</summary>
    public virtual void UnbindAccount(string accountID)
    {
    }

    /// <summary>Binds a tag.</summary>
    public virtual void BindTag(string tag)
    {
    }

    /// <summary>Unbinds a tag.</summary>
    public virtual void UnbindTag(string tag)
    {
    }

    /// <summary>Stops push notifications.</summary>
    public virtual void StopNotification()
    {
    }
}
