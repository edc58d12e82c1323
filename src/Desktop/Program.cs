namespace TallyTrail.Desktop;

/// <summary>The executable's entry point.</summary>
internal static class Program
{
    private static int Main(string[] args) => DesktopHost.Run(args);
}
