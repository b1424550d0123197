namespace Framework.Download;

/// <summary>
/// Tells a wait that still receives bytes from one that has stalled: the time of the last change of a
/// byte count, compared with a bound. A value type, so blocking loops keep it without allocating.
/// </summary>
public struct ByteProgressWatch
{
    private long _lastBytes;
    private float _lastChange;

    /// <summary>A watch that starts at <paramref name="bytes"/> at real time <paramref name="now"/>.</summary>
    public ByteProgressWatch(long bytes, float now)
    {
        _lastBytes = bytes;
        _lastChange = now;
    }

    /// <summary>Records <paramref name="bytes"/>; true when it has not changed for more than <paramref name="boundSec"/>.</summary>
    public bool IsStalled(long bytes, float now, float boundSec)
    {
        // Any change counts: a transfer that starts again from zero is still receiving bytes.
        if (bytes != _lastBytes)
        {
            _lastBytes = bytes;
            _lastChange = now;
            return false;
        }
        return now - _lastChange > boundSec;
    }
}
