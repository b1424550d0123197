namespace Framework.Tools;

public static partial class EngineUtils
{
    /// <summary>A mutable box that hands a result out of a per-frame task.</summary>
    public sealed class Ref<T>
    {
        /// <summary>The boxed value; unset (default) at creation.</summary>
        public T? Value { get; set; }
    }
}
