using System.Runtime.InteropServices;

namespace TallyTrail.Desktop;

/// <summary>The executable's entry point.</summary>
internal static partial class Program
{
    private const int _attachParentProcess = -1;

    private static int Main(string[] args)
    {
        // The Windows download is a windowed program, which gets no console of its own; started from one, it
        // still answers there (--version, --help, --report).
        if (OperatingSystem.IsWindows()) AttachConsole(_attachParentProcess);
        NativeHeap.GiveFreedMemoryBack();
        return DesktopHost.Run(args);
    }

    [LibraryImport("kernel32.dll")]
    [return: MarshalAs(UnmanagedType.Bool)]
    private static partial bool AttachConsole(int processId);
}
