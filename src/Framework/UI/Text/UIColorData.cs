using Gorsel.Engine.Mathematics;

namespace Framework.UI;

/// <summary>One named colour of the UI colour table, addressed by <see cref="ID"/>.</summary>
[Serializable]
public sealed class UIColorData
{
    /// <summary>A name for the people who edit the colour asset.</summary>
    public string Name = "";
    /// <summary>A free grouping tag for the same people.</summary>
    public string Tag = "";
    /// <summary>The colour, channels 0-1.</summary>
    public Color Color;
    /// <summary>The colour id used by the table and the scripts.</summary>
    public int ID;

    public UIColorData()
    {
    }

    /// <summary>A record with a name, a colour and a tag; <see cref="ID"/> stays 0.</summary>
    public UIColorData(string name, Color color, string tag)
    {
        Name = name;
        Color = color;
        Tag = tag;
    }

    /// <summary>Red as 0-255 (truncated); writing stores value / 255.</summary>
    public int ColorR { get => (int)(Color.R * 255f); set => Color.R = value / 255f; }
    /// <summary>Green as 0-255 (truncated); writing stores value / 255.</summary>
    public int ColorG { get => (int)(Color.G * 255f); set => Color.G = value / 255f; }
    /// <summary>Blue as 0-255 (truncated); writing stores value / 255.</summary>
    public int ColorB { get => (int)(Color.B * 255f); set => Color.B = value / 255f; }
    /// <summary>Alpha as 0-255 (truncated); writing stores value / 255.</summary>
    public int ColorA { get => (int)(Color.A * 255f); set => Color.A = value / 255f; }

    /// <summary>Six lower-case hex digits, red then green then blue; alpha left out (allocates).</summary>
    public string FF => string.Create(System.Globalization.CultureInfo.InvariantCulture, $"{ColorR:x2}{ColorG:x2}{ColorB:x2}");
}
