using System.Globalization;
using System.Text;
using Gorsel.Engine.Input;

namespace Framework.Tools;

/// <summary>Records one finger's stroke for the touch report: the sample where it went down and the one where it went up. Main thread.</summary>
public sealed class TouchFingerInfo
{
    /// <summary>The finger being recorded; -1 when free.</summary>
    public int id { get; private set; } = -1;

    /// <summary>The samples of the current stroke.</summary>
    public List<Touch> touchList { get; } = new(2);

    /// <summary>Starts a stroke with its first sample.</summary>
    public void StartRecord(Touch touch)
    {
        touchList.Clear();
        id = touch.FingerId;
        touchList.Add(touch);
    }

    /// <summary>Ends the stroke with its last sample; returns the stroke entry's pieces and frees the recorder.</summary>
    public List<string> StopRecord(Touch touch)
    {
        touchList.Add(touch);
        List<string> entry = CollectRecord();
        touchList.Clear();
        id = -1;
        return entry;
    }

    /// <summary>
    /// The stroke entry: "[" finger id ",[" samples "]]", each sample 13 numbers in brackets; empty when
    /// free, without samples or with more than two.
    /// </summary>
    public List<string> CollectRecord()
    {
        if (id == -1 || touchList.Count == 0 || touchList.Count > 2)
            return [];
        var sb = new StringBuilder();
        sb.Append('[').Append(id.ToString(CultureInfo.InvariantCulture)).Append(",[");
        for (int i = 0; i < touchList.Count; i++)
        {
            if (i > 0)
                sb.Append(',');
            AppendSample(sb, touchList[i]);
        }
        sb.Append("]]");
        return [sb.ToString()];
    }

    private static void AppendSample(StringBuilder sb, Touch t)
    {
        sb.Append('[')
            .Append(((int)t.Phase).ToString(CultureInfo.InvariantCulture)).Append(',')
            .Append(((int)t.DeltaPosition.X).ToString(CultureInfo.InvariantCulture)).Append(',')
            .Append(((int)t.DeltaPosition.Y).ToString(CultureInfo.InvariantCulture)).Append(',');
        Decimal(sb, t.DeltaTime).Append(',');
        Decimal(sb, t.Position.X).Append(',');
        Decimal(sb, t.Position.Y).Append(',');
        Decimal(sb, t.Pressure).Append(',');
        Decimal(sb, t.Radius).Append(',');
        Decimal(sb, t.RadiusVariance).Append(',');
        Decimal(sb, t.RawPosition.X).Append(',');
        Decimal(sb, t.RawPosition.Y).Append(',');
        sb.Append(t.TapCount.ToString(CultureInfo.InvariantCulture)).Append(',')
            .Append(((int)t.Type).ToString(CultureInfo.InvariantCulture)).Append(']');
    }

    // Shortest general form with up to 7 significant digits; JSON has no NaN or infinities.
    private static StringBuilder Decimal(StringBuilder sb, float value) =>
        sb.Append(float.IsFinite(value) ? value.ToString("G7", CultureInfo.InvariantCulture) : "0");
}
