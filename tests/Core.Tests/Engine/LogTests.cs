/*
 * Checks the engine's log and its two sinks: the text of a line, masking, refusal of links,
 * failure of the file, folding of repeated errors, rotation and sharing. Most tests log through a
 * GameEngine and read the entries back from a MemoryLogSink; the rotation and sharing tests write
 * LogEntry values straight to FileLogSink. Where file content is compared line by line, the sink
 * is disposed first, so the file is complete when it is read. File tests work in a uniquely named
 * temporary folder and delete it at their end.
 */
using Tarvo.Core.Diagnostics;
using Tarvo.Core.Engine;

namespace Tarvo.Core.Tests.Engine;

public class LogTests
{
    [Fact]
    public void Lines_reach_every_sink_with_level_and_context_and_format_invariantly()
    {
        var engine = new GameEngine();
        var memory = new MemoryLogSink();
        // The folder named here does not exist yet, so the sink has to create it along with the
        // file.
        string path = Path.Combine(Path.GetTempPath(), "tarvo-log-" + Guid.NewGuid().ToString("N"), "game.log");
        using (var file = new FileLogSink(path))
        {
            engine.Log.AddSink(memory);
            engine.Log.AddSink(file);
            SceneObject context = engine.CreateObject("ctx");
            engine.Log.WarningFormat(context, "[{0}] flag {1}, count {2}, value {3:F2}", "Tester", true, 1234567, 0.5f);
            engine.Log.Error("broken");
        }

        LogEntry first = memory.Entries[0];
        Assert.Equal(LogLevel.Warning, first.Level);
        // F2 turns 0.5f into 0.50; under a culture with a decimal comma it would read 0,50, which
        // is how a formatter that follows the machine's culture would show up.
        Assert.Equal("[Tester] flag True, count 1234567, value 0.50", first.Message);
        Assert.Equal("ctx", ((SceneObject)first.Context!).Name);
        Assert.Equal(LogLevel.Error, memory.Entries[1].Level);

        string[] lines = File.ReadAllLines(path);
        Assert.Equal(2, lines.Length);
        // Only the end is compared, which leaves room for whatever stands before the level in a
        // file line.
        Assert.EndsWith("warning: [Tester] flag True, count 1234567, value 0.50 (context: ctx)", lines[0]);
        Assert.EndsWith("error: broken", lines[1]);
        Directory.Delete(Path.GetDirectoryName(path)!, recursive: true);
    }

    [Fact]
    public void A_secret_in_a_context_objects_name_is_masked_in_the_printed_line()
    {
        string secret = "ctxS3cret-" + Guid.NewGuid().ToString("N")[..8];
        // Registration goes to SecretText itself and not to one engine, so a random value keeps
        // this test from masking text that other tests log.
        SecretText.Register(secret);
        var engine = new GameEngine();
        var memory = new MemoryLogSink();
        engine.Log.AddSink(memory);

        engine.Log.Warning("odd", engine.CreateObject("key " + secret));

        // The message "odd" never held the secret; it enters only when ToString joins in the
        // context's name, so the mask has to work on the finished line.
        Assert.Equal($"warning: odd (context: key {SecretText.Masked})", memory.Entries[0].ToString());
    }

    [Fact]
    public void The_log_file_is_never_opened_through_a_link()
    {
        string folder = Directory.CreateTempSubdirectory("tarvo-log-").FullName;
        string elsewhere = Path.Combine(folder, "elsewhere.txt");
        File.WriteAllText(elsewhere, "someone else's file\n");
        File.CreateSymbolicLink(Path.Combine(folder, "tarvo.log"), elsewhere);

        // The refusal must come from the constructor, before any line is logged. Comparing the
        // target's text afterwards shows that opening neither truncated nor extended it.
        var e = Assert.Throws<Tarvo.Core.Storage.FileRefusedException>(() => new FileLogSink(Path.Combine(folder, "tarvo.log")));

        Assert.StartsWith("is a link", e.Message);
        Assert.Equal("someone else's file\n", File.ReadAllText(elsewhere));
        Directory.Delete(folder, recursive: true);
    }

    [Fact]
    public void A_log_file_that_stops_taking_lines_is_reported_once_and_never_ends_the_frame()
    {
        string folder = Directory.CreateTempSubdirectory("tarvo-log-").FullName;
        string path = Path.Combine(folder, "tarvo.log");
        var fallback = new StringWriter();
        var engine = new GameEngine();
        var memory = new MemoryLogSink();
        // The sink reports its own failure to the fallback writer, which here is a string the test
        // can read.
        using var file = new FileLogSink(path, fallback: fallback);
        // The file sink goes in ahead of the memory sink, so an exception escaping from it could
        // keep the later sink from getting the line.
        engine.Log.AddSink(file);
        engine.Log.AddSink(memory);
        engine.Log.Info("before");
        // The write failure can only be provoked where Make succeeds; elsewhere the test ends
        // here.
        if (!Storage.ReadOnlyFolder.Make(path)) return;
        try
        {
            engine.Log.Info("after one");
            engine.Log.Error("after two");

            Assert.True(file.Failed);
            // Two lines fail but one report is wanted, so the sink must remember that it has
            // already failed.
            string told = Assert.Single(fallback.ToString().Split('\n', StringSplitOptions.RemoveEmptyEntries));
            Assert.StartsWith($"The log file {path} can no longer be written", told);
            // The other sinks still had every line.
            Assert.Equal(["before", "after one", "after two"], memory.Entries.Select(x => x.Message));
        }
        finally { Storage.ReadOnlyFolder.Release(path); }
        // Runs after Release in the finally block, because a folder that is still read-only could
        // refuse to have its file deleted.
        Directory.Delete(folder, recursive: true);
    }

    /// <summary>
    /// UTC time moves only when a test changes Now, so the one-second windows do not depend on how
    /// fast the machine runs.
    /// </summary>
    private sealed class ManualClock : TimeProvider
    {
        public DateTimeOffset Now = new(2026, 1, 1, 0, 0, 0, TimeSpan.Zero);
        public override DateTimeOffset GetUtcNow() => Now;
    }

    [Fact]
    public void An_error_repeated_every_frame_is_written_once_then_summarised_at_most_once_a_second()
    {
        var engine = new GameEngine();
        var clock = new ManualClock();
        var memory = new MemoryLogSink();
        engine.Log.Clock = clock;
        engine.Log.AddSink(memory);
        SceneObject thrower = engine.CreateObject("thrower");
        string trace = "Boom.Frame on 'thrower' failed: System.InvalidOperationException: boom\n   at Boom.OnFrame()";

        // Three seconds at 60 frames a second, and another error of its own in between.
        var boom = new InvalidOperationException("boom");
        for (int frame = 0; frame < 180; frame++)
        {
            engine.Log.Error(trace, thrower, boom);
            if (frame == 90) engine.Log.Error("something else", thrower);
            // 180 steps of a sixtieth of a second add up to about three seconds of log time.
            clock.Now += TimeSpan.FromSeconds(1.0 / 60.0);
        }
        // Repeats counted since the last summary are still pending when the loop ends; without
        // this flush the sum below would fall short.
        engine.Log.FlushRepeats();

        string[] lines = memory.Messages(LogLevel.Error).ToArray();
        Assert.Equal(trace, lines[0]);
        Assert.Contains("something else", lines);
        string[] summaries = lines.Where(l => l.Contains("(repeated", StringComparison.Ordinal)).ToArray();
        // One summary a second over three seconds gives about three; the range leaves room for one
        // more at the edges.
        Assert.InRange(summaries.Length, 3, 4);
        Assert.All(summaries, l => Assert.StartsWith("Boom.Frame on 'thrower' failed: System.InvalidOperationException: boom (repeated ", l));
        // Of 180 identical errors one is written in full, leaving 179. The number after "(repeated
        // " is cut from each summary and added up, so no repeat may be lost or counted twice.
        Assert.Equal(179, summaries.Sum(l => int.Parse(l.Split("(repeated ")[1].Split(' ')[0], System.Globalization.CultureInfo.InvariantCulture)));
        // The two extra lines are the first full trace and "something else", so nothing further
        // may have been written.
        Assert.Equal(summaries.Length + 2, lines.Length);
        // Information, and the game's own reports without a caught exception, are never held back.
        engine.Log.Info("a");
        engine.Log.Info("a");
        Assert.Equal(2, memory.Messages(LogLevel.Information).Count());
        engine.Log.Error("Failed to find a class.");
        engine.Log.Error("Failed to find a class.");
        Assert.Equal(2, memory.Messages(LogLevel.Error).Count(m => m == "Failed to find a class."));
    }

    [Fact]
    public void The_log_file_rotates_at_its_limit_keeping_a_few_old_files()
    {
        string folder = Path.Combine(Path.GetTempPath(), "tarvo-log-" + Guid.NewGuid().ToString("N"));
        string path = Path.Combine(folder, "game.log");
        // Each message has 50 characters, so 400 of them exceed 20,000 bytes while three files of
        // 4096 hold 12,288. The sink must therefore rotate several times and drop its oldest file.
        using (var file = new FileLogSink(path, maxBytes: 4096, keepOld: 2))
            for (int i = 0; i < 400; i++) file.Write(new LogEntry(LogLevel.Information, $"line {i:D4} " + new string('x', 40), null, DateTime.UtcNow));

        Assert.True(File.Exists(path + ".1"));
        Assert.True(File.Exists(path + ".2"));
        Assert.False(File.Exists(path + ".3"));
        // The limit holds for the live file too, so the sink has to rotate before the line that
        // would cross it, not after.
        foreach (string f in new[] { path, path + ".1", path + ".2" }) Assert.InRange(new FileInfo(f).Length, 1, 4096);
        Assert.EndsWith("line 0399 " + new string('x', 40), File.ReadAllLines(path)[^1]);
        Directory.Delete(folder, recursive: true);
    }

    [Fact]
    public void Two_sinks_on_one_file_write_whole_lines_and_lose_none()
    {
        string folder = Path.Combine(Path.GetTempPath(), "tarvo-log-" + Guid.NewGuid().ToString("N"));
        string path = Path.Combine(folder, "game.log");
        using (var a = new FileLogSink(path))
        using (var b = new FileLogSink(path))
        {
            // The two threads write through separate sinks, so a lock held inside one instance
            // would not keep them apart.
            Parallel.Invoke(
                () => { for (int i = 0; i < 2000; i++) a.Write(new LogEntry(LogLevel.Information, "A" + new string('a', 150), null, DateTime.UtcNow)); },
                () => { for (int i = 0; i < 2000; i++) b.Write(new LogEntry(LogLevel.Information, "B" + new string('b', 150), null, DateTime.UtcNow)); });
        }

        string[] lines = File.ReadAllLines(path);
        Assert.Equal(4000, lines.Length);
        // A torn or interleaved write would break the run of 150 equal letters. The line itself is
        // passed as the message, so a failure shows what was written.
        Assert.All(lines, l => Assert.True(l.EndsWith("info: A" + new string('a', 150), StringComparison.Ordinal) || l.EndsWith("info: B" + new string('b', 150), StringComparison.Ordinal), l));
        Directory.Delete(folder, recursive: true);
    }
}
