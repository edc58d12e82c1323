using System.Text.Json;
using TallyTrail.Game.Scenes;
using TallyTrail.Platform;

namespace TallyTrail.Desktop;

/// <summary>The one line of JSON that --report prints at exit.</summary>
internal static class RunReport
{
    /// <summary>What only a window run reports: how long the first frame took to reach the screen, and the memory in use (resident, private, anonymous; MiB).</summary>
    public readonly record struct WindowFigures(double startToFirstFrameMs, double rssMb, double ussMb, double anonMb);

    /// <summary>Writes the report; allocatedNow and gen0Now are the main thread's allocations and the gen-0 collections when the loop ended; window is null for a headless run.</summary>
    public static string Build(FrameTimings timings, long allocatedNow, int gen0Now, WindowFigures? window, int seed)
    {
        using var buffer = new MemoryStream();
        using (var w = new Utf8JsonWriter(buffer))
        {
            w.WriteStartObject();
            w.WriteNumber("frames", timings.frames);
            w.WriteNumber("gameSeconds", Math.Round(Time.time, 4));
            w.WriteNumber("seed", seed);
            w.WriteNumber("gc0", GC.CollectionCount(0));
            w.WriteNumber("gc1", GC.CollectionCount(1));
            w.WriteNumber("gc2", GC.CollectionCount(2));
            w.WriteNumber("allocatedBytesAfterWarmup", timings.allocatedAtWarmup < 0 ? 0 : allocatedNow - timings.allocatedAtWarmup);
            w.WriteNumber("frameP50Us", timings.UpdatePercentileUs(0.50));
            w.WriteNumber("frameP99Us", timings.UpdatePercentileUs(0.99));
            w.WriteNumber("maxFrameUs", FrameTimings.Microseconds(timings.maxUpdateTicks));
            if (window is { } wf)
            {
                w.WriteNumber("drawP50Us", timings.DrawPercentileUs(0.50));
                w.WriteNumber("drawP99Us", timings.DrawPercentileUs(0.99));
                w.WriteNumber("maxDrawUs", FrameTimings.Microseconds(timings.maxDrawTicks));
                w.WriteNumber("intervalP50Us", timings.IntervalPercentileUs(0.50));
                w.WriteNumber("intervalP99Us", timings.IntervalPercentileUs(0.99));
                w.WriteNumber("slowFrames", timings.slowFrames);
                w.WriteNumber("rssMb", Math.Round(wf.rssMb, 1));
                if (!double.IsNaN(wf.ussMb)) w.WriteNumber("ussMb", Math.Round(wf.ussMb, 1));
                if (!double.IsNaN(wf.anonMb)) w.WriteNumber("anonMb", Math.Round(wf.anonMb, 1));
                w.WriteNumber("startToFirstFrameMs", Math.Round(wf.startToFirstFrameMs, 1));
                StartupTimeline.Write(w);
            }
            GameSetup.WriteReport(w);
            // Collections the heap's settling asked for are reported apart: this counts those allocation caused.
            int settles = timings.settlesAtWarmup < 0 ? 0 : HeapSettle.count - timings.settlesAtWarmup;
            w.WriteNumber("gc0AfterWarmup", timings.gen0AtWarmup < 0 ? 0 : gen0Now - timings.gen0AtWarmup - settles);
            w.WriteNumber("heapSettles", HeapSettle.count);
            w.WriteEndObject();
        }
        return System.Text.Encoding.UTF8.GetString(buffer.ToArray());
    }
}
