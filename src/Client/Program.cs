namespace Gorsel.Client;

/// <summary>The executable: opens the window, creates the first scene and runs the frame loop.</summary>
public static class Program
{
    public static int Main(string[] args) => 0;
}
