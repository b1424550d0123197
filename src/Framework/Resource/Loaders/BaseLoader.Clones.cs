namespace Framework.Resource.Loaders;

// The clones made from a loader's result; the loader owns them.
public abstract partial class BaseLoader
{
    private void ResetClones()
    {
    }

    private void DestroyClones()
    {
    }
}
