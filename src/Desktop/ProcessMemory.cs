namespace TallyTrail.Desktop;

/// <summary>
/// The process's own memory as Linux counts it in /proc/self/smaps_rollup: private memory (USS: pages no other process
/// maps, which is what the process itself costs the machine) and anonymous memory (heaps, stacks, the GPU driver's
/// buffers), beside resident memory, which also counts the shared library pages every program maps.
/// Also compiled into bench/BareWindow, so both sides of the window benchmark measure alike.
/// </summary>
internal static class ProcessMemory
{
    /// <summary>Private and anonymous memory in MiB; NaN for both where the system does not say (not Linux).</summary>
    public static (double privateMb, double anonymousMb) Read()
    {
        double privateKb = 0, anonymousKb = 0;
        bool found = false;
        try
        {
            foreach (string line in File.ReadLines("/proc/self/smaps_rollup"))
            {
                if (line.StartsWith("Private_Clean:", StringComparison.Ordinal) || line.StartsWith("Private_Dirty:", StringComparison.Ordinal))
                {
                    privateKb += Kilobytes(line);
                    found = true;
                }
                else if (line.StartsWith("Anonymous:", StringComparison.Ordinal))
                {
                    anonymousKb = Kilobytes(line);
                }
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return (double.NaN, double.NaN);
        }
        return found ? (privateKb / 1024.0, anonymousKb / 1024.0) : (double.NaN, double.NaN);
    }

    // "Private_Dirty:     1234 kB"
    private static double Kilobytes(string line)
    {
        ReadOnlySpan<char> rest = line.AsSpan(line.IndexOf(':') + 1).Trim();
        int space = rest.IndexOf(' ');
        return double.TryParse(space < 0 ? rest : rest[..space], System.Globalization.NumberStyles.Integer, System.Globalization.CultureInfo.InvariantCulture, out double kb) ? kb : 0;
    }
}
