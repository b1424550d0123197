namespace Gorsel.Tools.BundleBuilder.Records;

/// <summary>One recorded state of a source file: its MD5, when it was recorded, its change count and revision.</summary>
public sealed class BuildRecord : IComparable
{
    /// <summary>MD5 of the content (32 lower-case hex digits), or null for a value-less record.</summary>
    public string? MD5 { get; set; }

    /// <summary>How many times the content was recorded as changed.</summary>
    public int ChangeCount { get; set; }

    /// <summary>Local date and time of the recording.</summary>
    public string DateTime { get; set; } = System.DateTime.Now.ToString(System.Globalization.CultureInfo.InvariantCulture);

    /// <summary>Revision of the last change from the version-control client; 0 when the client gave none.</summary>
    public int LastChangedRevision { get; set; }

    /// <summary>Stores the MD5, sets the time to now and counts one more change.</summary>
    public void Mark(string md5)
    {
        MD5 = md5;
        DateTime = System.DateTime.Now.ToString(System.Globalization.CultureInfo.InvariantCulture);
        ChangeCount++;
    }

    /// <summary>Orders by change count.</summary>
    public int CompareTo(object? obj) =>
        obj is BuildRecord other ? ChangeCount.CompareTo(other.ChangeCount) : throw new ArgumentException("比较异常");

    /// <inheritdoc/>
    public override string ToString() => "MD5 = " + MD5 + " Time = " + DateTime + " Count = " + ChangeCount;
}
