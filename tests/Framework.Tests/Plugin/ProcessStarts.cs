using System.Diagnostics;
using Gorsel.Engine.Core;

namespace Gorsel.Framework.Tests.Plugin;

/// <summary>Records the processes the engine's URL opener would start, instead of starting them (the host's reset puts the opener back).</summary>
internal sealed class ProcessStarts
{
    public ProcessStarts() => Application.ProcessStarter = Started.Add;

    public List<ProcessStartInfo> Started { get; } = [];
}
