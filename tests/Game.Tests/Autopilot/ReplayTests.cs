/*
 * Checks that a recorded run plays back identically and that an unusable replay is turned away.
 * Most tests write a replay into the run's own folder, either by recording one or by building it
 * with ReplayFile.Write, then start the game on it and read its exit code and output. Exit code 2
 * stands for a refusal before playing, while 1 is what a replay gives when it plays but ends
 * differently from its record. Two tests call ReplayFile.Read directly and look at the exception.
 * Each hand-built file is meant to be wrong in one respect, so the expected message shows which
 * check refused it.
 */
using System.Text.Json;
using Tarvo.Game.Replay;
using Tarvo.Game.Tests.Support;

namespace Tarvo.Game.Tests.Autopilot;

/// <summary>A recorded run plays back to the last bit on the same build; anything else is refused with one message.</summary>
public class ReplayTests
{
    /// <summary>
    /// Records 6000 frames and plays them back from the file alone: the second start gets no seed,
    /// fault or run options, so whatever shapes the run has to come out of the replay.
    /// </summary>
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_recorded_autopilot_run_replays_to_the_bit_identical_position_and_time(bool faults)
    {
        using var run = new AutopilotRun();
        string replay = run.PathOf("climb.replay");
        string[] options = ["--autopilot", "--runs", "2", "--frames", "6000", "--record", replay];
        if (faults) options = [.. options, "--fault-latency", "300", "--fault-missing", "0.3", "--fault-hitch", "0.03", "--seed", "5"];
        (int recordCode, string recordOutput, JsonElement recorded) = run.Headless(options);
        // Exit code 1 is accepted too, because the recording only has to exist and be comparable;
        // whether the bot did well is not the question here.
        Assert.True(recordCode is 0 or 1, AutopilotRun.Tail(recordOutput));
        // Guards the comparison below, which would also pass for a climber that never left the
        // ground.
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
        // At 60 frames a second, 6000 frames are 100 seconds, so the limit leaves under 17 bytes a
        // frame.
        Assert.True(new FileInfo(replay).Length < 100_000, $"a 100-second replay takes {new FileInfo(replay).Length} bytes");
        if (faults)
        {
            // The same faults played out again: the seed and the share of lost loads travel in the file, the hitches in the frame lengths.
            Assert.Equal(recorded.GetProperty("faults").GetProperty("missingLoads").GetInt32(), played.GetProperty("faults").GetProperty("missingLoads").GetInt32());
            Assert.True(recorded.GetProperty("faults").GetProperty("hitches").GetInt32() > 0);
        }
    }

    [Fact]
    public void A_replay_is_refused_in_another_scene()
    {
        using var run = new AutopilotRun();
        string replay = run.PathOf("other.replay");
        // The build is the current one, so only the scene differs from what the command line asks
        // for.
        ReplayFile.Write(replay, new ReplayHeader { Build = BuildIdentity.Current, Scene = "scenes/playground.json" }, 0, ReadOnlySpan<byte>.Empty);

        (int code, string output) = GameProcess.Run("--headless", "--scene", "tower", "--replay", replay);

        Assert.Equal(2, code);
        Assert.Contains("was recorded in scenes/playground.json, not in scenes/tower.json", output);
    }

    public static TheoryData<string, string> Refused => new()
    {
        { "flipped", "damaged" },
        { "truncated", "damaged" },
        { "other build", "another build" },
        { "not a replay", "is not a replay file" },
        { "missing", "cannot be read" },
    };

    /// <summary>
    /// Starts from a well-formed two-frame replay and spoils it in the way the case names. The
    /// message must also hold the file's path, so a player can tell which replay was refused.
    /// </summary>
    [Theory]
    [MemberData(nameof(Refused))]
    public void A_damaged_or_foreign_replay_is_refused_with_exit_2_and_one_message(string damage, string message)
    {
        using var run = new AutopilotRun();
        string replay = run.PathOf("bad.replay");
        var header = new ReplayHeader { Build = BuildIdentity.Current, Scene = "scenes/tower.json", Lockstep = true };
        ReplayFile.Write(replay, header, 2, new byte[] { 0, 0, 0, 0 });
        byte[] bytes = File.ReadAllBytes(replay);
        // Flipping one bit or dropping the last 7 bytes changes the file behind the writer's back.
        // The other build goes through the writer again instead, which keeps the file intact and
        // leaves the build as the only reason to refuse it.
        switch (damage)
        {
            case "flipped": bytes[bytes.Length / 2] ^= 0x10; File.WriteAllBytes(replay, bytes); break;
            case "truncated": File.WriteAllBytes(replay, bytes[..^7]); break;
            case "other build": ReplayFile.Write(replay, header with { Build = "0123456789abcdef" }, 2, new byte[] { 0, 0, 0, 0 }); break;
            case "not a replay": File.WriteAllText(replay, "{ \"objects\": [] }"); break;
            case "missing": File.Delete(replay); break;
        }

        (int code, string output) = GameProcess.Run("--headless", "--scene", "tower", "--replay", replay);

        Assert.Equal(2, code);
        string[] lines = output.Split('\n', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries)
            .Where(l => !l.StartsWith("info:", StringComparison.Ordinal)).ToArray();
        Assert.True(lines.Length == 1, "wanted one message, got:\n" + output);
        Assert.Contains(message, lines[0]);
        Assert.Contains(replay, lines[0]);
    }
    /// <summary>
    /// A header that fits this build, the tower scene and the shipped content, so a test that
    /// changes one value with a with expression is refused for that value and not for an earlier
    /// mismatch.
    /// </summary>
    private static ReplayHeader Header => new() { Build = BuildIdentity.Current, Scene = "scenes/tower.json", Lockstep = true, Content = ContentIdentity.Of(GameProcess.ContentRoot) };

    /// <summary>
    /// Returns the single line left after blank and info: lines are dropped, and fails with the
    /// whole output if there are none or several, such as a stack trace.
    /// </summary>
    private static string OnlyProblem(string output)
    {
        string[] lines = output.Split('\n', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries)
            .Where(l => !l.StartsWith("info:", StringComparison.Ordinal)).ToArray();
        Assert.True(lines.Length == 1, "wanted one message, got:\n" + output);
        return lines[0];
    }

    /// <summary>
    /// The first string picks the header in the test's switch and the second is the expected
    /// reason, so a new row needs an arm there too; a name without one falls to the default arm and
    /// tests the scene instead.
    /// </summary>
    public static TheoryData<string, string> OutOfRange => new()
    {
        { "missing share 2", "its share of missing loads 2 is outside 0 to 1" },
        { "missing share NaN", "its share of missing loads NaN is outside 0 to 1" },
        { "latency -5", "its load latency -5 is outside 0 to 3600000" },
        { "runs 0", "its run count 0 is outside 1 to 1000000" },
        { "runs -3", "its run count -3 is outside 1 to 1000000" },
        { "escape in scene", "its scene is not a name" },
    };

    // A checksum only shows the file is as written: a hand-made one can hold anything.
    [Theory]
    [MemberData(nameof(OutOfRange))]
    public void A_replay_with_a_valid_checksum_and_an_impossible_header_value_is_refused_with_one_line(string value, string message)
    {
        using var run = new AutopilotRun();
        string replay = run.PathOf("hand-made.replay");
        ReplayHeader header = value switch
        {
            "missing share 2" => Header with { FaultMissing = 2 },
            "missing share NaN" => Header with { FaultMissing = double.NaN },
            "latency -5" => Header with { FaultLatencyMs = -5 },
            "runs 0" => Header with { Runs = 0 },
            "runs -3" => Header with { Runs = -3 },
            _ => Header with { Scene = "scenes/\u001b[2Jtower.json" },
        };
        ReplayFile.Write(replay, header, 0, ReadOnlySpan<byte>.Empty);

        (int code, string output) = GameProcess.Run("--headless", "--scene", "tower", "--replay", replay);

        Assert.Equal(2, code);
        // The whole line is compared, which also proves that the escape sequence in the scene's
        // name is not echoed to the terminal.
        Assert.Equal($"The replay {replay} is damaged: {message}.", OnlyProblem(output));
    }

    /// <summary>
    /// The file itself is intact and its header valid, so the refusal has to come from decoding the
    /// frame bytes. Frames are numbered from 1 in the message.
    /// </summary>
    [Fact]
    public void A_damaged_frame_is_refused_with_the_file_and_the_frame()
    {
        using var run = new AutopilotRun();
        string replay = run.PathOf("bad-frame.replay");
        ReplayFile.Write(replay, Header, 1, new byte[] { 0xFF, 0xFF });

        (int code, string output) = GameProcess.Run("--headless", "--scene", "tower", "--replay", replay);

        Assert.Equal(2, code);
        Assert.Equal($"The replay {replay} is damaged at frame 1: unknown frame parts.", OnlyProblem(output));
    }

    [Fact]
    public void Frames_that_unpack_past_what_their_count_can_take_are_refused_before_they_fill_memory()
    {
        using var run = new AutopilotRun();
        string replay = run.PathOf("bomb.replay");
        // Ten frames in a 64 MB block of zeros, which packs to some 60 KB.
        ReplayFile.Write(replay, Header, 10, new byte[64 << 20]);

        // Read in this process, so the exception itself can be checked. Only the start of the
        // message is compared, which leaves the exact limit free to change.
        var e = Assert.Throws<ReplayException>(() => ReplayFile.Read(replay, BuildIdentity.Current));

        Assert.StartsWith($"The replay {replay} is damaged: unpacks to more than the", e.Message);
    }

    [Fact]
    public void A_replay_of_an_older_format_is_refused_by_its_version()
    {
        using var run = new AutopilotRun();
        string replay = run.PathOf("old.replay");
        // Eight bytes of signature, the format number 1 in two bytes with the low one first, then
        // 40 bytes of filler. The SHA-256 of those 50 bytes follows, so the version is what
        // refuses the file and not a bad checksum.
        byte[] body = [.. "TVREPLAY"u8, 1, 0, .. new byte[40]];
        File.WriteAllBytes(replay, [.. body, .. System.Security.Cryptography.SHA256.HashData(body)]);

        var e = Assert.Throws<ReplayException>(() => ReplayFile.Read(replay, BuildIdentity.Current));

        Assert.Equal($"The replay {replay} is of format 1; this build plays format {ReplayFile.Version}.", e.Message);
    }

    [Fact]
    public void A_replay_is_refused_on_other_content_and_checks_where_every_run_ended()
    {
        using var run = new AutopilotRun();
        string content = run.PathOf("content");
        // The test edits a content file further down, so it works on a copy and leaves the shipped
        // content, which other tests read, untouched.
        foreach (string file in Directory.GetFiles(GameProcess.ContentRoot, "*", SearchOption.AllDirectories))
        {
            string copy = Path.Combine(content, Path.GetRelativePath(GameProcess.ContentRoot, file));
            Directory.CreateDirectory(Path.GetDirectoryName(copy)!);
            File.Copy(file, copy);
        }
        string replay = run.PathOf("climb.replay");
        (int recordCode, string recordOutput, _) = run.Headless("--content", content, "--autopilot", "--frames", "240", "--record", replay);
        Assert.True(recordCode is 0 or 1, AutopilotRun.Tail(recordOutput));

        // A run that ended somewhere the replay does not end it: the check looks at every run, not only the last.
        (ReplayHeader header, int count, byte[] frames) = ReplayFile.Read(replay, BuildIdentity.Current);
        string moved = run.PathOf("moved.replay");
        // The frames stay as recorded and only the list of run ends is replaced. It claims that
        // run 1 ended at 1.5 s, but no run ends within these 240 frames, about 4 seconds.
        ReplayFile.Write(moved, header with { RunEnds = [new ReplayRunEnd(0f, 3.3f, 0f, 1.5)] }, count, frames);
        (int code, string output, _) = run.Headless("--content", content, "--replay", moved);
        // Exit code 1, not 2: the replay was accepted and played, and only then found to differ.
        Assert.Equal(1, code);
        Assert.Contains("Run 1 of the replay did not end, not at the recorded (0.00, 3.30, 0.00) at 1.5 s.", output);

        // The first section moved a little: the same inputs would climb another tower.
        string section = Directory.GetFiles(Path.Combine(content, "resources"), "*.json", SearchOption.AllDirectories).Order(StringComparer.Ordinal).First();
        // A trailing newline leaves the JSON's meaning alone, so this shows that the content
        // identity follows the file's text and not its parsed values. It has to come after the
        // playback above, which needs the content as recorded.
        File.AppendAllText(section, "\n");
        (code, output) = GameProcess.RunWithDataFolder(run.DataFolder, "--headless", "--scene", "tower", "--content", content, "--replay", replay);
        Assert.Equal(2, code);
        // The path is escaped because its dots, and backslashes on Windows, would otherwise act as
        // pattern characters. The two identities are matched by shape only, as they change with
        // the content.
        Assert.Matches($"^The replay {System.Text.RegularExpressions.Regex.Escape(replay)} was recorded on other content \\([0-9a-f]{{16}}; this is [0-9a-f]{{16}}\\), so it would not play back the same\\.$", OnlyProblem(output));
    }
}
