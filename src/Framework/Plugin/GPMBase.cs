namespace Framework.Plugin;

/// <summary>Base of the performance-monitoring strategies: per-scene timing and info. Main thread.</summary>
public abstract class GPMBase
{
    /// <summary>The number given to the constructor.</summary>
    public int strategyNo = -1;

    /// <summary>A strategy of number <paramref name="no"/>.</summary>
    protected GPMBase(int no) => strategyNo = no;

    /// <summary>A scene starts.</summary>
    public virtual void LogSceneStart(string scene)
    {
    }

    /// <summary>The scene finished loading.</summary>
    public virtual void LogSceneLoaded()
    {
    }

    /// <summary>The scene ends.</summary>
    public virtual void LogSceneEnd()
    {
    }

    /// <summary>The service's graphics level; -1 when unknown.</summary>
    public virtual int GraphicLevel() => -1;

    /// <summary>A process-wide text value.</summary>
    public virtual void LogGlobalInfo(string key, string value)
    {
    }

    /// <summary>A process-wide number.</summary>
    public virtual void LogGlobalInfo(string key, int value)
    {
    }

    /// <summary>A text value of the current scene.</summary>
    public virtual void LogSceneInfo(string key, string value)
    {
    }

    /// <summary>A number of the current scene.</summary>
    public virtual void LogSceneInfo(string key, int value)
    {
    }
}
