/*
 * Turns the measurements gathered during a session into one indented JSON document and puts it on
 * disk. RunOutputs.Write calls it at the end of the session, and only when a report path was
 * given. The whole document is built in memory first, so an error while gathering values leaves
 * the target path untouched. The small helpers keep number formats uniform: times and heights are
 * rounded, while positions stay exact. I/O and access errors are left to the caller, which reports
 * them on stderr.
 */
using System.Text.Json;
using Tarvo.Core.Content;
using Tarvo.Core.Mathematics;
using Tarvo.Game.Faults;

namespace Tarvo.Game.Autopilot;

/// <summary>The JSON report of a session's runs, written through the project's atomic write.</summary>
internal static class RunReport
{
    /// <summary>
    /// A snapshot of references, not of values: Write reads the counters when it runs, so it
    /// belongs after the last frame. Bot, Faults, Hitches and Replay may be null; the first three
    /// then give zeros, and a missing Replay leaves its object out.
    /// </summary>
    internal sealed record Inputs(
        string Scene, RunOptions Options, bool Lockstep, RunTally Tally, FrameStats Stats, StreamWatch Watch, LogCounter Log,
        RouteBot? Bot, ResourceFaults? Faults, FrameHitches? Hitches, Vec3 End, ReplayCheck? Replay, int LoadWindowSections, HeapWatch Heap);

    public static void Write(string path, Inputs i)
    {
        using var buffer = new MemoryStream();
        // The inner using must end before the buffer is read, since disposing the writer flushes
        // its last bytes into the stream.
        using (var w = new Utf8JsonWriter(buffer, new JsonWriterOptions { Indented = true }))
        {
            RunTally t = i.Tally;
            w.WriteStartObject();
            w.WriteString("scene", i.Scene);
            w.WriteString("build", Replay.BuildIdentity.Current);
            w.WriteString("machine", $"{Environment.ProcessorCount} logical processors, {System.Runtime.InteropServices.RuntimeInformation.OSDescription}, {System.Runtime.InteropServices.RuntimeInformation.FrameworkDescription}");
            w.WriteBoolean("lockstepLoads", i.Lockstep);
            w.WriteNumber("runs", t.Runs);
            w.WriteNumber("runsFinished", t.RunsFinished);
            // Null rather than 0 when there is no best time, so a reader can't take it for a run
            // of zero seconds.
            if (t.BestTime is { } best) w.WriteNumber("bestTimeSeconds", Math.Round(best, 3));
            else w.WriteNull("bestTimeSeconds");
            w.WriteStartArray("runTimesSeconds");
            foreach (double r in t.RunTimes) w.WriteNumberValue(Math.Round(r, 3));
            w.WriteEndArray();
            // Heights pass through Finite because Utf8JsonWriter throws on infinity and NaN.
            w.WriteNumber("maxHeight", Finite(t.MaxHeight));
            w.WriteNumber("minHeight", Finite(t.MinHeight));
            w.WriteNumber("frames", i.Stats.Frames);
            w.WriteNumber("simulatedSeconds", Math.Round(t.SimulatedSeconds, 3));
            w.WriteNumber("wallSeconds", Math.Round(t.WallSeconds, 4));
            // How many times faster than real time the session ran: 600 simulated seconds in 40
            // wall seconds give 15. The zero case avoids a division whose infinite or NaN result
            // the writer would refuse.
            w.WriteNumber("simulatedToWall", t.WallSeconds > 0 ? Math.Round(t.SimulatedSeconds / t.WallSeconds, 1) : 0);

            (double p50, double p99, double max) = i.Stats.TickMs();
            Percentiles(w, "frameMs", p50, p99, max);
            (double s50, double s99, double smax) = i.Stats.StreamingTickMs();
            Percentiles(w, "streamingFrameMs", s50, s99, smax);
            (long a50, long amax, long aquiet) = i.Stats.Allocated();
            w.WriteStartObject("allocatedBytesPerFrame");
            w.WriteNumber("p50", a50);
            w.WriteNumber("max", amax);
            w.WriteNumber("maxWithoutStreaming", aquiet);
            w.WriteEndObject();

            // These keys are written even without a measurement, as null, so a reader finds the
            // same names in each report and can tell "not measured" from 0.
            Optional(w, "gcCollectionsAfterFirstRun", i.Heap.CollectionsAfterFirstRun);
            Optional(w, "heapBytesAfterRun2", i.Heap.HeapBytesAfterRun2);
            Optional(w, "heapBytesAtEnd", i.Heap.HeapBytesAtEnd);
            Optional(w, "allocatedBytesAfterFirstRun", i.Heap.AllocatedBytesAfterFirstRun);

            w.WriteNumber("sectionsLoaded", i.Watch.Loaded);
            w.WriteNumber("sectionsUnloaded", i.Watch.Unloaded);
            w.WriteNumber("maxLoadedSections", i.Watch.MaxPresent);
            w.WriteNumber("loadWindowSections", i.LoadWindowSections);
            w.WriteNumber("duplicateSections", i.Watch.Duplicates);
            // SceneCounts fills these four in the tally, so its AtStart and AtEnd have to run
            // before the report is written.
            w.WriteNumber("objectsAtStart", t.ObjectsAtStart);
            w.WriteNumber("objectsAtEnd", t.ObjectsAtEnd);
            w.WriteNumber("collidersAtStart", t.CollidersAtStart);
            w.WriteNumber("collidersAtEnd", t.CollidersAtEnd);
            w.WriteNumber("errors", i.Log.Errors);
            w.WriteNumber("exceptions", i.Log.Exceptions);
            w.WriteNumber("warnings", i.Log.Warnings);
            w.WriteStartArray("firstErrors");
            foreach (string e in i.Log.FirstErrors) w.WriteStringValue(e);
            w.WriteEndArray();
            w.WriteStartArray("failures");
            foreach ((int run, string reason) in t.Failures)
            {
                w.WriteStartObject();
                w.WriteNumber("run", run);
                w.WriteString("reason", reason);
                w.WriteEndObject();
            }
            w.WriteEndArray();

            // Without a bot the first four are 0. The last two come from the tally, which
            // RunHeights updates from the character itself, so they don't depend on a bot.
            w.WriteStartObject("route");
            w.WriteNumber("falls", i.Bot?.Falls ?? 0);
            w.WriteNumber("recoveries", i.Bot?.Recoveries ?? 0);
            w.WriteNumber("stalls", i.Bot?.Stalls ?? 0);
            w.WriteNumber("waitingSeconds", Math.Round(i.Bot?.WaitingSeconds ?? 0f, 2));
            w.WriteNumber("longFalls", t.LongFalls);
            w.WriteNumber("framesBelowFloor", t.FramesBelowFloor);
            w.WriteEndObject();

            w.WriteStartObject("faults");
            // The settings are taken from the options, the counts from the fault objects.
            // RunFaults creates those only when needed: no load faults if latency and missing
            // share are both 0, and no hitches in a replay, so a null object counts as 0.
            w.WriteNumber("latencyMs", i.Options.FaultLatencyMs);
            w.WriteNumber("missingShare", i.Options.FaultMissing);
            w.WriteNumber("hitchShare", i.Options.FaultHitch);
            w.WriteNumber("seed", i.Options.Seed);
            w.WriteNumber("delayedLoads", i.Faults?.DelayedCount ?? 0);
            w.WriteNumber("missingLoads", i.Faults?.MissingCount ?? 0);
            w.WriteNumber("hitches", i.Hitches?.Count ?? 0);
            w.WriteNumber("slipShare", i.Options.FaultSlip);
            w.WriteNumber("slips", i.Bot?.Slips?.Count ?? 0);
            w.WriteNumber("sectionRetries", i.Watch.Manager?.RetryCount ?? 0);
            w.WriteEndObject();
            // Left out altogether when there is no bot or it has no slip costs, so readers must
            // treat this array as optional.
            if (i.Bot?.SlipCosts is { } costs) SlipCostBySection(w, costs);

            Vector(w, "endPosition", i.End);
            if (i.Replay is { } replay)
            {
                w.WriteStartObject("replay");
                w.WriteNumber("frames", replay.Frames);
                w.WriteBoolean("matched", replay.Matched);
                Vector(w, "recordedEndPosition", replay.RecordedEnd);
                // Not rounded, unlike the run times above, so it can be compared exactly with the
                // recording.
                w.WriteNumber("recordedEndTime", replay.RecordedTime);
                w.WriteEndObject();
            }
            w.WriteEndObject();
        }
        // Made absolute first, because a bare name such as report.json has an empty directory
        // part. After this the folder is null only for a root path, and creating a folder that
        // exists does nothing.
        string full = Path.GetFullPath(path);
        string? folder = Path.GetDirectoryName(full);
        if (!string.IsNullOrEmpty(folder)) Directory.CreateDirectory(folder);
        SceneFile.WriteAtomically(full, buffer.ToArray());
    }

    private static void Optional(Utf8JsonWriter w, string name, long? value)
    {
        // The pattern unwraps any value including 0, so only a missing one becomes null.
        if (value is { } v) w.WriteNumber(name, v);
        else w.WriteNull(name);
    }

    private static void Percentiles(Utf8JsonWriter w, string name, double p50, double p99, double max)
    {
        // Four decimals of a millisecond keep a resolution of 0.1 microseconds.
        w.WriteStartObject(name);
        w.WriteNumber("p50", Math.Round(p50, 4));
        w.WriteNumber("p99", Math.Round(p99, 4));
        w.WriteNumber("max", Math.Round(max, 4));
        w.WriteEndObject();
    }

    // Written exactly ("R"), so two reports can be compared to the last bit.
    private static void Vector(Utf8JsonWriter w, string name, Vec3 v)
    {
        w.WriteStartArray(name);
        w.WriteNumberValue(v.X);
        w.WriteNumberValue(v.Y);
        w.WriteNumberValue(v.Z);
        w.WriteEndArray();
    }

    /// <summary>
    /// Replaces a non-finite height with 0, so a 0 in the report may also mean that no usable
    /// height was there. Otherwise rounds to the millimetre: 12.34567 becomes 12.346.
    /// </summary>
    private static double Finite(float v) => float.IsFinite(v) ? Math.Round(v, 3) : 0;

    // The height each slip cost, section by section (1 at the foot), in metres; sections without a slip are left out.
    private static void SlipCostBySection(Utf8JsonWriter w, SlipCosts costs)
    {
        w.WriteStartArray("slipCostBySection");
        for (int s = 0; s < costs.SectionCount; s++)
        {
            // Percentile gives 0 for a section without slips, which would read as slips that cost
            // nothing, so such sections are skipped.
            if (costs.Slips(s) == 0) continue;
            w.WriteStartObject();
            // SlipCosts counts sections from 0: a slip at 60 m falls in index 2 (60 / 25, rounded
            // down) and is reported as section 3.
            w.WriteNumber("section", s + 1);
            w.WriteNumber("slips", costs.Slips(s));
            // With slips costing 1.2, 3.0 and 7.4 m, p50 takes rank 2 (1.5 rounded up) and gives
            // 3.0, and p90 takes rank 3 and gives 7.4. Rounding again as a double removes the
            // float's stray digits.
            w.WriteNumber("p50", Math.Round(costs.Percentile(s, 0.5), 1));
            w.WriteNumber("p90", Math.Round(costs.Percentile(s, 0.9), 1));
            // The maximum is kept outside the histogram, whose last bin stands for 50 m. A single
            // slip of 62 m therefore shows 50 in both percentiles but 62 here.
            w.WriteNumber("max", Math.Round(costs.Max(s), 1));
            w.WriteNumber("belowSection", costs.BelowSection(s));
            w.WriteEndObject();
        }
        w.WriteEndArray();
    }
}
