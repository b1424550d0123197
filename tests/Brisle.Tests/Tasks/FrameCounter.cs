using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using Brisle.Binding;
using Gorsel.Engine.Timing;

namespace Brisle.Tests.Tasks;

/// <summary>Defines Frame() in a state: the engine's frame count, for timing assertions in scripts.</summary>
internal static unsafe class FrameCounter
{
    public static void Register(LuaState state)
    {
        var c = LuaClassBuilder.Begin(state, "FrameCounter", null);
        c.Method("Frame", &Frame);
        c.End();
        state.DoString("Frame = FrameCounter.Frame");
    }

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static int Frame(IntPtr l)
    {
        LuaPush.Number(l, Time.FrameCount);
        return 1;
    }
}
