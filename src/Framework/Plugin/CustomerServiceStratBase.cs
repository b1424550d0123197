namespace Framework.Plugin;

/// <summary>Base of the help-desk strategies. Main thread.</summary>
public abstract class CustomerServiceStratBase
{
    /// <summary>The number given to the constructor.</summary>
    public int strategyNo = -1;

    /// <summary>A strategy of number <paramref name="no"/>.</summary>
    protected CustomerServiceStratBase(int no) => strategyNo = no;

    /// <summary>Starts the help desk (the key is never logged).</summary>
    public virtual void Init(string appKey, string domain, string appID)
    {
    }

    /// <summary>Opens the help desk's main screen.</summary>
    public virtual void ShowMain(string playerName, string playerUid, string serverId, string showConversationFlag)
    {
    }

    /// <summary>Opens the frequently asked questions.</summary>
    public virtual void showFAQs()
    {
    }

    /// <summary>The game's name.</summary>
    public virtual void SetName(string gameName)
    {
    }

    /// <summary>The player's id.</summary>
    public virtual void SetUserId(string playerUid)
    {
    }

    /// <summary>The player's name.</summary>
    public virtual void SetUserName(string userName)
    {
    }

    /// <summary>The player's server.</summary>
    public virtual void SetServerId(string serverId)
    {
    }
}
