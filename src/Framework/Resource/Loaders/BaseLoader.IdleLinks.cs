namespace Framework.Resource.Loaders;

// Links of the factory's idle table, kept in the loader so that parking and reviving allocate nothing.
public abstract partial class BaseLoader
{
    internal object? IdleTable;
    internal BaseLoader? IdlePrev;
    internal BaseLoader? IdleNext;
    internal float IdleSince;
}
