namespace Gorsel.Tools.Fuzz;

/// <summary>
/// One parser of outside bytes under test. <see cref="Run"/> feeds it one input and returns normally for
/// every outcome the parser documents (a result, or its documented error), describing the outcome (the
/// error message, or what was parsed); anything it throws is a fault.
/// </summary>
/// <param name="Name">Names the target on the command line and its folder of regression inputs.</param>
/// <param name="Seeds">Starting inputs, made from the sample content (given the repository root).</param>
/// <param name="Run">Parses one input and describes the outcome; throws only on a fault.</param>
/// <param name="IsBundle">Inputs are bundles: after each mutation the hashes are written fresh, so the damage reaches the decoders.</param>
public sealed record FuzzTarget(string Name, Func<string, IReadOnlyList<byte[]>> Seeds, Func<byte[], string> Run, bool IsBundle = false)
{
    /// <inheritdoc/>
    public override string ToString() => Name;
}
