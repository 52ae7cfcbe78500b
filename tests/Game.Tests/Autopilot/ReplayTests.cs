/*
 * Runs the game headless as a separate process and judges it by exit code, console text and JSON
 * report. One test records an autopilot run, plays the file back and compares the two reports,
 * with and without injected faults. The others write a small replay with ReplayFile, spoil it or
 * give it a different scene, and expect the launch to end with exit code 2 and an explanation.
 * Each test keeps its replay at a path handed out by its own AutopilotRun, disposed at the end.
 */
using System.Text.Json;
using Tarvo.Game.Replay;
using Tarvo.Game.Tests.Support;

namespace Tarvo.Game.Tests.Autopilot;

/// <summary>A recorded run plays back to the last bit on the same build; anything else is refused with one message.</summary>
public class ReplayTests
{
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_recorded_autopilot_run_replays_to_the_bit_identical_position_and_time(bool faults)
    {
        using var run = new AutopilotRun();
        string replay = run.PathOf("climb.replay");
        string[] options = ["--autopilot", "--runs", "2", "--frames", "6000", "--record", replay];
        // The fixed seed makes the faulted recording repeatable; playback below is given only the
        // file, none of these options.
        if (faults) options = [.. options, "--fault-latency", "300", "--fault-missing", "0.3", "--fault-hitch", "0.03", "--seed", "5"];
        (int recordCode, string recordOutput, JsonElement recorded) = run.Headless(options);
        // A recording that ends with 1 is still good enough to play back; the playback itself must
        // end with 0.
        Assert.True(recordCode is 0 or 1, AutopilotRun.Tail(recordOutput));
        Assert.True(recorded.GetProperty("maxHeight").GetDouble() > 25, "the recording should climb out of the first section");

        (int code, string output, JsonElement played) = run.Headless("--replay", replay);

        Assert.True(code == 0, $"exit {code}:\n{AutopilotRun.Tail(output)}");
        JsonElement check = played.GetProperty("replay");
        Assert.True(check.GetProperty("matched").GetBoolean());
        Assert.Equal(6000, check.GetProperty("frames").GetInt32());
        // The JSON numbers are written exactly, so equal text is equal bits.
        Assert.Equal(recorded.GetProperty("endPosition").GetRawText(), played.GetProperty("endPosition").GetRawText());
        Assert.Equal(recorded.GetProperty("frames").GetInt32(), played.GetProperty("frames").GetInt32());
        Assert.Equal(recorded.GetProperty("simulatedSeconds").GetDouble(), played.GetProperty("simulatedSeconds").GetDouble());
        // 6000 frames in under 100,000 bytes leaves fewer than 17 bytes a frame on average.
        Assert.True(new FileInfo(replay).Length < 100_000, $"a 100-second replay takes {new FileInfo(replay).Length} bytes");
        if (faults)
        {
            // The same faults played out again: the seed and the share of lost loads travel in the file, the hitches in the frame lengths.
            Assert.Equal(recorded.GetProperty("faults").GetProperty("missingLoads").GetInt32(), played.GetProperty("faults").GetProperty("missingLoads").GetInt32());
            // Without at least one hitch the comparison would pass without having tested uneven
            // frame lengths.
            Assert.True(recorded.GetProperty("faults").GetProperty("hitches").GetInt32() > 0);
        }
    }

    [Fact]
    public void A_replay_is_refused_in_another_scene()
    {
        using var run = new AutopilotRun();
        string replay = run.PathOf("other.replay");
        // The build matches and there are no frames, so the scene is the only thing to object to.
        ReplayFile.Write(replay, new ReplayHeader { Build = BuildIdentity.Current, Scene = "scenes/playground.json" }, 0, ReadOnlySpan<byte>.Empty);

        (int code, string output) = GameProcess.Run("--headless", "--scene", "tower", "--replay", replay);

        Assert.Equal(2, code);
        Assert.Contains("was recorded in scenes/playground.json, not in scenes/tower.json", output);
    }

    /// <summary>
    /// Each first value must match a case of the switch below: it has no default, so a misspelt
    /// name would leave the replay intact.
    /// </summary>
    public static TheoryData<string, string> Refused => new()
    {
        { "flipped", "damaged" },
        { "truncated", "damaged" },
        { "other build", "another build" },
        { "not a replay", "is not a replay file" },
        { "missing", "cannot be read" },
    };

    [Theory]
    [MemberData(nameof(Refused))]
    public void A_damaged_or_foreign_replay_is_refused_with_exit_2_and_one_message(string damage, string message)
    {
        using var run = new AutopilotRun();
        string replay = run.PathOf("bad.replay");
        var header = new ReplayHeader { Build = BuildIdentity.Current, Scene = "scenes/tower.json", Lockstep = true };
        // Written valid for this build and scene, so a refusal can come only from what the switch
        // does next.
        ReplayFile.Write(replay, header, 2, new byte[] { 0, 0, 0, 0 });
        byte[] bytes = File.ReadAllBytes(replay);
        switch (damage)
        {
            // Flips a single bit in the middle and keeps the length, so the size alone cannot give
            // it away.
            case "flipped": bytes[bytes.Length / 2] ^= 0x10; File.WriteAllBytes(replay, bytes); break;
            case "truncated": File.WriteAllBytes(replay, bytes[..^7]); break;
            // Written anew rather than patched, so the file is whole and only its build differs.
            case "other build": ReplayFile.Write(replay, header with { Build = "0123456789abcdef" }, 2, new byte[] { 0, 0, 0, 0 }); break;
            case "not a replay": File.WriteAllText(replay, "{ \"objects\": [] }"); break;
            case "missing": File.Delete(replay); break;
        }

        (int code, string output) = GameProcess.Run("--headless", "--scene", "tower", "--replay", replay);

        Assert.Equal(2, code);
        // Blank lines and info lines don't count towards the one message allowed.
        string[] lines = output.Split('\n', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries)
            .Where(l => !l.StartsWith("info:", StringComparison.Ordinal)).ToArray();
        Assert.True(lines.Length == 1, "wanted one message, got:\n" + output);
        Assert.Contains(message, lines[0]);
        Assert.Contains(replay, lines[0]);
    }
}
