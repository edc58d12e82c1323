using System.Diagnostics;
using TallyTrail.Platform;
using TallyTrail.TestSupport;

namespace TallyTrail.Framework.Tests.Cloud;

/// <summary>Sets build settings for one test and puts the earlier values back on dispose (settings outlive the static reset).</summary>
public sealed class SettingsScope : IDisposable
{
    private readonly List<(string key, string value)> _saved = [];

    /// <summary>Sets a value, remembering the one before.</summary>
    public SettingsScope Set(string key, string value)
    {
        _saved.Add((key, Settings.Get(key)));
        Settings.Set(key, value);
        return this;
    }

    /// <summary>Restores every value set through this scope, latest first.</summary>
    public void Dispose()
    {
        for (int i = _saved.Count - 1; i >= 0; i--) Settings.Set(_saved[i].key, _saved[i].value);
        _saved.Clear();
    }
}

/// <summary>Frame loops for tests that wait on real sockets.</summary>
public static class Frames
{
    /// <summary>Runs 1/60 s frames until the condition holds or the wall-clock limit passes; false on time-out.</summary>
    public static bool RunUntil(GameHarness h, Func<bool> condition, TimeSpan limit)
    {
        var sw = Stopwatch.StartNew();
        while (!condition())
        {
            if (sw.Elapsed > limit) return false;
            h.Step();
            // Real transfers take real time; a short sleep keeps the loop from racing through game seconds meanwhile.
            Thread.Sleep(2);
        }
        return true;
    }
}
