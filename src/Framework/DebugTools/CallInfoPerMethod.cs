namespace Framework.DebugTools;

/// <summary>A function's call count in one frame.</summary>
public struct CallInfoPerMethod
{
    public int FrameIndex;
    public int ByCallCount;
}
