/// <summary>Separators of the tab-separated table file.</summary>
public static class KTabFileDef
{
    /// <summary>The cell separator: one tab, nothing else.</summary>
    public static readonly char[] Separators = ['\t'];
}
