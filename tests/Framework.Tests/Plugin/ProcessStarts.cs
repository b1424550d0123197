using System.Diagnostics;
using System.Reflection;
using Gorsel.Engine.Core;

namespace Gorsel.Framework.Tests.Plugin;

/// <summary>Records the processes the engine's URL opener would start, instead of starting them (the host's reset puts the opener back).</summary>
internal sealed class ProcessStarts
{
    public ProcessStarts() =>
        typeof(Application).GetProperty("ProcessStarter", BindingFlags.Static | BindingFlags.NonPublic)!
            .SetValue(null, new Action<ProcessStartInfo>(Started.Add));

    public List<ProcessStartInfo> Started { get; } = [];
}
