using Gorsel.Engine.Assets;

namespace Framework.PostProcessing;

/// <summary>The base of every effect component: it holds a model of type <typeparamref name="T"/> and may prepare the uber material.</summary>
public abstract class PostProcessingComponentRenderTexture<T> : PostProcessingComponentBase
    where T : PostProcessingModel
{
    /// <summary>The bound model; swapping it (<see cref="SetModel"/>) does not touch the profile.</summary>
    public T model { get; internal set; } = null!;

    public override bool active => model.active && !context.interrupted;

    public override bool activeIfEnabled => model.activeIfEnabled && !context.interrupted;

    /// <summary>Stores the context and the model.</summary>
    public virtual void Init(PostProcessingContext pcontext, T pmodel)
    {
        context = pcontext;
        model = pmodel;
    }

    public override PostProcessingModel GetModel() => model;

    /// <summary>Binds another model; it must be a <typeparamref name="T"/>.</summary>
    public override void SetModel(PostProcessingModel m) =>
        model = m as T ?? throw new ArgumentException($"POSTFX: {GetType().Name} takes a {typeof(T).Name}, not a {m?.GetType().Name ?? "null"}.", nameof(m));

    /// <summary>Sets this effect's properties and keywords on the uber material; nothing by default.</summary>
    public virtual void Prepare(Material uberMaterial)
    {
    }
}
