namespace Framework.PostProcessing;

/// <summary>
/// The settings of one effect of the stack, switched by <see cref="enabled"/>. <see cref="active"/> is what the
/// stack runs on: enabled and with settings that do something (<see cref="activeIfEnabled"/>). An effect that
/// <see cref="canExcludeActors"/> can keep actors out of its pass (<see cref="excludeActors"/>, <see cref="excludeMode"/>).
/// </summary>
public abstract class PostProcessingModel
{
    private bool m_Enabled;
    private bool m_ExcludeActors;

    /// <summary>The exclusion mode used while <see cref="excludeActors"/> is set.</summary>
    public CullingActorMode excludeMode;

    /// <summary>Switches the effect; switching it on also runs <see cref="OnValidate"/>.</summary>
    public bool enabled
    {
        get => m_Enabled;
        set
        {
            m_Enabled = value;
            if (value)
                OnValidate();
        }
    }

    /// <summary>Keep actors out of this effect's pass.</summary>
    public bool excludeActors
    {
        get => m_ExcludeActors;
        set => m_ExcludeActors = value;
    }

    /// <summary>Enabled, and its settings do something.</summary>
    public virtual bool active => enabled && activeIfEnabled;

    /// <summary>True when the settings are such that the effect would do something.</summary>
    public virtual bool activeIfEnabled => true;

    /// <summary>True for the effects that can keep actors out of their pass.</summary>
    public virtual bool canExcludeActors => false;

    /// <summary>Puts every setting back to its default.</summary>
    public abstract void Reset();

    /// <summary>Checks the settings after a change; nothing by default.</summary>
    public virtual void OnValidate()
    {
    }
}
