namespace Framework.Plugin;

/// <summary>Base of the share strategies. Main thread.</summary>
public abstract class SocialShareStratBase
{
    /// <summary>The number given to the constructor.</summary>
    public int strategyNo = -1;

    /// <summary>A strategy of number <paramref name="no"/>.</summary>
    protected SocialShareStratBase(int no) => strategyNo = no;

    /// <summary>Sets up the share service (the key and secret are never logged).</summary>
    public virtual void Init(string appID, string appKey, string jsonConfig)
    {
    }

    /// <summary>Shares the given pieces (empty ones are left out) to a platform, through its editor when asked.</summary>
    public virtual void ShareContent(int platformType, int contentType, string title, string text, string comment, string url,
        string imaURL, string picPath, bool enableEditor)
    {
    }

    /// <summary>Shares the parameters of a JSON text and an image path; the request id.</summary>
    public virtual int ShareContentFull(int platformType, int contentType, string imgPath, string jsonStr, bool enableEditor) => 0;

    /// <summary>Shares the parameters of a JSON text.</summary>
    public virtual void ShareContentJson(int platformType, bool enableEditor, string paramStr)
    {
    }
}
