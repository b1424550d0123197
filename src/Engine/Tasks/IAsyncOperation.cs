namespace Gorsel.Engine.Tasks;

/// <summary>Work that finishes later; a per-frame task can yield it to wait until <see cref="IsDone"/>.</summary>
public interface IAsyncOperation
{
    /// <summary>True once the work has finished (successfully or not).</summary>
    bool IsDone { get; }

    /// <summary>Progress from 0 to 1.</summary>
    float Progress { get; }
}
