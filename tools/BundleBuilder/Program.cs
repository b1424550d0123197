namespace Gorsel.Tools.BundleBuilder;

/// <summary>Turns content/ into the application package tree.</summary>
public static class Program
{
    public static int Main(string[] args) => 0;
}
