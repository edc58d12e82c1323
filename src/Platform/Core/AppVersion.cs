using System.Reflection;

namespace TallyTrail.Platform;

/// <summary>The game's version, as the build stamped it on the assemblies (one number for all of them).</summary>
public static class AppVersion
{
    private static readonly string _informational =
        typeof(AppVersion).Assembly.GetCustomAttribute<AssemblyInformationalVersionAttribute>()?.InformationalVersion ?? "0.0.0";

    /// <summary>The release number without the build's commit, e.g. "1.0.0".</summary>
    public static readonly string number = Number(_informational);

    /// <summary>The number with the short commit id the build came from when it is known, e.g. "1.0.0 (e9314db)".</summary>
    public static readonly string full = Full(_informational);

    /// <summary>The text shown small on the menu, e.g. "v1.0.0".</summary>
    public static readonly string label = "v" + number;

    internal static string Number(string informational)
    {
        int plus = informational.IndexOf('+');
        return plus < 0 ? informational : informational[..plus];
    }

    internal static string Full(string informational)
    {
        int plus = informational.IndexOf('+');
        if (plus < 0 || plus == informational.Length - 1) return informational;
        string commit = informational[(plus + 1)..];
        return informational[..plus] + " (" + (commit.Length > 7 ? commit[..7] : commit) + ")";
    }
}
