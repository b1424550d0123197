namespace Framework.Plugin;

/// <summary>Base of the analytics strategies: the application and channel ids from <see cref="OnInit"/>, and the events. Main thread.</summary>
public abstract class DataAnalysisStratBase
{
    /// <summary>The number given to the constructor.</summary>
    public int strategyNo = -1;

    /// <summary>A strategy of number <paramref name="no"/>.</summary>
    protected DataAnalysisStratBase(int no) => strategyNo = no;

    /// <summary>The application id; none until initialised.</summary>
    public string? appID { get; set; }

    /// <summary>The channel id; none until initialised.</summary>
    public string? channelID { get; set; }

    /// <summary>Stores the two ids.</summary>
    public virtual void OnInit(string appID, string channelID)
    {
        this.appID = appID;
        this.channelID = channelID;
    }

    /// <summary>The game starts.</summary>
    public virtual void OnStart()
    {
    }

    /// <summary>The game ends.</summary>
    public virtual void OnEnd()
    {
    }

    /// <summary>The game goes to the background.</summary>
    public virtual void OnPause()
    {
    }

    /// <summary>The game comes back.</summary>
    public virtual void OnResume()
    {
    }

    /// <summary>An account was created.</summary>
    public virtual void SetNewAccount(string userID)
    {
    }

    /// <summary>An account logged in.</summary>
    public virtual void SetAccount(string userID)
    {
    }

    /// <summary>The game server.</summary>
    public virtual void SetGameServer(string serverID)
    {
    }

    /// <summary>The player's level.</summary>
    public virtual void SetLevel(int level)
    {
    }

    /// <summary>A payment starts.</summary>
    public virtual void SetPaymentStart(string transactionId, string paymentType, string currencyType, float currencyAmount)
    {
    }

    /// <summary>A payment succeeded.</summary>
    public virtual void SetPaymentSucc(string transactionId, string paymentType, string currencyType, float currencyAmount)
    {
    }

    /// <summary>A mission begins.</summary>
    public virtual void MissionBegin(string missionID)
    {
    }

    /// <summary>A mission failed.</summary>
    public virtual void MissionFailed(string missionID, string reason)
    {
    }

    /// <summary>A mission was completed.</summary>
    public virtual void MissionCompleted(string missionID)
    {
    }

    /// <summary>A custom event with its values by name.</summary>
    public virtual void CustomEvent(string eventName, Dictionary<string, object?> values)
    {
    }
}
