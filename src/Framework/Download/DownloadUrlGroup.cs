namespace Framework.Download;

/// <summary>
/// The ordered mirror base URLs of one job, with per-mirror success and failure counts and the choice
/// of the default mirror (fewest failures, lowest index on a tie), re-chosen every
/// <see cref="DownloadConst.ActiveSwitchUrlFailCount"/> failures of the whole list. Thread-safe: transfers
/// start and end on network threads.
/// </summary>
public sealed class DownloadUrlGroup
{
    private readonly string[] _urls;
    private readonly int _len;
    private int _failCountTotal;
    private int _succCountTotal;
    private readonly int[] _failCountList;
    private readonly int[] _succCountList;
    private int _defaultIndex;
    private string _defaultUrl = "";
    private readonly Lock _gate = new();

    /// <summary>A group over <paramref name="urls"/> (at least one mirror), counts zeroed.</summary>
    public DownloadUrlGroup(string[] urls)
    {
        ArgumentNullException.ThrowIfNull(urls);
        if (urls.Length == 0)
            throw new ArgumentException("DownloadUrlGroup: a mirror list needs at least one mirror.", nameof(urls));
        _urls = (string[])urls.Clone();
        _len = _urls.Length;
        _failCountList = new int[_len];
        _succCountList = new int[_len];
        RefreshDefaultUrl();
    }

    /// <summary>Number of mirrors.</summary>
    public int Count => _len;

    /// <summary>Failures recorded over all mirrors.</summary>
    public int FailCountTotal => _failCountTotal;

    /// <summary>Successes recorded over all mirrors.</summary>
    public int SuccCountTotal => _succCountTotal;

    /// <summary>Sets <paramref name="index"/> to the default mirror and returns its URL.</summary>
    public string GetDefaultUrl(ref int index)
    {
        lock (_gate)
        {
            index = _defaultIndex;
            return _defaultUrl;
        }
    }

    /// <summary>Moves <paramref name="index"/> to the next mirror in the ring and returns it.</summary>
    public string ShiftUrl(ref int index)
    {
        index = index + 1 >= _len || index < 0 ? 0 : index + 1;
        return _urls[index];
    }

    /// <summary>Records an outcome against mirror <paramref name="index"/>; an index out of range is ignored.</summary>
    public void OnUrlFinish(int index, bool succ)
    {
        if (index < 0 || index >= _len)
            return;
        lock (_gate)
        {
            if (succ)
            {
                _succCountList[index]++;
                _succCountTotal++;
            }
            else
            {
                _failCountList[index]++;
                _failCountTotal++;
            }
            if (_failCountTotal % DownloadConst.ActiveSwitchUrlFailCount == 0)
                RefreshDefaultUrl();
        }
    }

    /// <summary>Records against the first mirror that <paramref name="url"/> begins with; no match, no record.</summary>
    public void OnUrlFinish(string url, bool succ)
    {
        for (int i = 0; i < _len; i++)
        {
            if (url.StartsWith(_urls[i], StringComparison.Ordinal))
            {
                OnUrlFinish(i, succ);
                return;
            }
        }
    }

    /// <summary>Makes the mirror with the fewest failures the default (lowest index on a tie).</summary>
    public void RefreshDefaultUrl()
    {
        lock (_gate)
        {
            int best = 0;
            for (int i = 1; i < _len; i++)
            {
                if (_failCountList[i] < _failCountList[best])
                    best = i;
            }
            _defaultIndex = best;
            _defaultUrl = _urls[best];
        }
    }

    /// <summary>No text: mirror addresses stay out of log lines that print the group.</summary>
    public override string ToString() => "";
}
