using Tarvo.Core.Audio;
using Tarvo.Game.Tests.Support;
using Xunit.Abstractions;

namespace Tarvo.Game.Tests.Audio;

/// <summary>
/// Plays the playground in a real window through the real sound device, a private sound server with a null
/// output, and listens to the recording. Reports itself skipped only where no display or no sound server can be had.
/// </summary>
public class ListeningTests(ITestOutputHelper output)
{
    // Stand 3 s (the game's start-up is over before the walk), walk 2.5 s, run 2.5 s, a full jump while running, run on, stop, stand.
    private const float Walk = 3f, Run = 5.5f, Jump = 8f, Stop = 10f, Quit = 11f;
    private static readonly string[] Script =
    [
        Step(Walk, "down W"), Step(Run, "down LeftShift"), Step(Jump, "down Space"), Step(Jump + 0.7f, "up Space"),
        Step(Stop, "up LeftShift"), Step(Stop, "up W"), Step(Quit, "quit"),
    ];

    private static string Step(float at, string what) => FormattableString.Invariant($"{at} {what}");

    // Far above the recorder's hum, far below a footfall.
    private const float Silence = SoundServer.HumAmplitude * 3f;
    private const float Heard = 0.02f;

    [SkippableFact]
    public void The_footsteps_are_silent_standing_follow_the_walking_and_running_pace_and_stop_at_a_jump_and_a_stop()
    {
        Skip.If(string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")), "No display to open a window on.");
        using SoundServer? server = SoundServer.TryStart(out string reason);
        Skip.If(server is null, reason);
        string folder = Directory.CreateTempSubdirectory("tarvo-listen-").FullName;
        try
        {
            Recording r = Play(server!, folder, Script);
            foreach (var (s, rms, peak) in r.PerSecond()) output.WriteLine($"second {s}: rms {rms:F4} peak {peak:F4}");

            // The first sound is the first footfall: it starts the moment the walk does, which puts the session's times
            // on the recording. The landing and the stop below check that placing.
            List<float> all = r.Onsets(Heard, 0.06f);
            Assert.True(all.Count > 0, "Nothing was heard.");
            output.WriteLine($"first footfall at {all[0]:F2} s of the recording");
            float t0 = all[0] - Walk;
            float At(float sessionTime) => t0 + sessionTime;

            List<float> walking = r.Onsets(Heard, 0.06f, At(Walk) - 0.05f, At(Run) - 0.05f);
            List<float> running = r.Onsets(Heard, 0.06f, At(Run) + 0.3f, At(Jump) - 0.02f);
            float walkPace = Recording.MedianInterval(walking), runPace = Recording.MedianInterval(running);
            output.WriteLine($"walk: {walking.Count} steps, {walkPace:F3} s apart; run: {running.Count} steps, {runPace:F3} s apart");

            // Walking pitch 1 + 0.8/1.55 plays the loop's two steps in 1.2 s / 1.516; running pitch 2 in 1.2 s / 2.
            float walkExpected = MovementLoopClip.LoopSeconds / 2f / (1f + 0.8f / 1.55f), runExpected = MovementLoopClip.LoopSeconds / 2f / 2f;
            Assert.InRange(walkPace, walkExpected * 0.85f, walkExpected * 1.15f);
            Assert.InRange(runPace, runExpected * 0.85f, runExpected * 1.15f);
            Assert.True(runPace < walkPace * 0.85f, $"Running steps ({runPace:F3} s apart) are not quicker than walking ones ({walkPace:F3} s).");
            Assert.True(walking.Count >= 5 && running.Count >= 6, $"Too few steps: {walking.Count} walking, {running.Count} running.");

            // Standing, and once the feet leave the ground (the short jump sound aside), nothing plays.
            // Standing plays nothing: before the walk (as far as the recording reaches back past the game's busy
            // start-up, when the server may drop a moment) and for the second of standing after the stop, below.
            Assert.True(r.LoudestBetween(At(0f), At(Walk) - 0.02f) < Silence, "Something played while the character stood at the start.");
            Assert.True(r.LoudestBetween(At(Jump) + 0.2f, At(Jump) + 0.45f) < Silence, "The footsteps went on in the air.");
            float landing = r.Onsets(Heard, 0.06f, At(Jump) + 0.2f, At(Stop))[0];
            output.WriteLine($"landed {landing - At(Jump):F2} s after the jump");
            // A held 1.2-high jump rises in its rise time of 0.52 s; the fall curve (2 to 3.6 times the motor's
            // gravity) brings it down in about 0.32 s, so it is about 0.85 s in the air.
            Assert.InRange(landing - At(Jump), 0.65f, 1f);
            Assert.True(r.Onsets(Heard, 0.06f, landing + 0.05f, At(Stop)).Count >= 2, "The footsteps did not come back after the landing.");

            Assert.True(r.Length > At(Quit) - 0.05f, "The recording ends before the session did.");
            Assert.True(r.LoudestBetween(At(Stop) + 0.2f, At(Quit) - 0.05f) < Silence, "The footsteps went on more than 0.2 s after the stop, or played while the character stood.");
        }
        finally
        {
            Directory.Delete(folder, recursive: true);
        }
    }

    [SkippableFact]
    public void The_master_and_effects_volumes_scale_what_the_device_plays()
    {
        Skip.If(string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")), "No display to open a window on.");
        using SoundServer? server = SoundServer.TryStart(out string reason);
        Skip.If(server is null, reason);
        string folder = Directory.CreateTempSubdirectory("tarvo-volume-").FullName;
        try
        {
            string[] walk = [Step(2f, "down W"), Step(4f, "up W"), Step(4.5f, "quit")];
            float Loudness(Recording r)
            {
                float first = r.Onsets(Silence * 2f, 0.06f)[0];
                return r.RmsBetween(first, first + 1.6f);
            }
            float full = Loudness(Play(server!, folder, walk));
            float quarter = Loudness(Play(server!, folder, walk, "--master-volume", "0.5", "--effects-volume", "0.5"));
            float ui = Loudness(Play(server!, folder, walk, "--ui-volume", "0"));
            output.WriteLine($"footsteps rms: full {full:F4}, master and effects at half {quarter:F4}, UI off {ui:F4}");
            Assert.InRange(quarter / full, 0.2f, 0.3f);
            Assert.InRange(ui / full, 0.9f, 1.1f);
        }
        finally
        {
            Directory.Delete(folder, recursive: true);
        }
    }

    [SkippableFact]
    public void The_title_plays_its_music_and_the_wind_is_louder_high_on_the_tower_than_at_its_foot()
    {
        Skip.If(string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")), "No display to open a window on.");
        using SoundServer? server = SoundServer.TryStart(out string reason);
        Skip.If(server is null, reason);
        string folder = Directory.CreateTempSubdirectory("tarvo-music-").FullName;
        try
        {
            string[] listen = [Step(4.5f, "quit")];
            Recording title = Play(server!, folder, listen, "--scene", "title");
            float music = title.RmsBetween(1.5f, Math.Min(title.Length, 4f));
            output.WriteLine($"title music rms {music:F4}");
            Assert.True(music > Heard / 2f, $"No music was heard on the title (rms {music:F4}).");

            // The same listener alone in a scene, at the foot and high up: only the wind plays.
            string content = Path.Combine(folder, "content");
            CopyFolder(GameProcess.ContentRoot, content);
            float Wind(float height)
            {
                string name = FormattableString.Invariant($"listen-{height:0}");
                string scene = "{\"objects\": [{\"id\": \"listener\", \"name\": \"Listener\", \"position\": [0, " + height.ToString(System.Globalization.CultureInfo.InvariantCulture)
                    + ", 0], \"components\": [{\"type\": \"Tarvo.Game.Soundscape.WindAmbience\", \"fields\": {\"Target\": {\"transform\": \"listener\"}}}]}]}";
                File.WriteAllText(Path.Combine(content, "scenes", name + ".json"), scene);
                Recording r = Play(server!, folder, listen, "--content", content, "--scene", name);
                return r.RmsBetween(2.5f, Math.Min(r.Length, 4f));
            }
            float low = Wind(5f), high = Wind(300f);
            output.WriteLine($"wind rms: 5 m {low:F4}, 300 m {high:F4}");
            // Quiet at the foot, but above the recorder's own hum (0.0007 rms).
            Assert.True(low > SoundServer.HumAmplitude * 1.5f, "No wind was heard at the foot.");
            Assert.True(high > Heard, $"The wind at 300 m is hardly heard (rms {high:F4}).");
            Assert.True(high > low * 3f, $"The wind at 300 m ({high:F4}) is not clearly louder than at 5 m ({low:F4}).");
        }
        finally
        {
            Directory.Delete(folder, recursive: true);
        }
    }

    private static void CopyFolder(string from, string to)
    {
        Directory.CreateDirectory(to);
        foreach (string dir in Directory.GetDirectories(from, "*", SearchOption.AllDirectories)) Directory.CreateDirectory(Path.Combine(to, Path.GetRelativePath(from, dir)));
        foreach (string file in Directory.GetFiles(from, "*", SearchOption.AllDirectories)) File.Copy(file, Path.Combine(to, Path.GetRelativePath(from, file)));
    }

    /// <summary>Plays the playground (or the scene the extra options name) with a key script into the server and returns the recording.</summary>
    private static Recording Play(SoundServer server, string folder, string[] steps, params string[] extra)
    {
        string script = Path.Combine(folder, "session.txt");
        File.WriteAllLines(script, steps);
        string wav = Path.Combine(folder, $"session-{Guid.NewGuid():N}.wav");
        server.StartRecording(wav, 60f);
        var (exit, log) = GameProcess.RunWith(GameProcess.ScratchDataFolder, new Dictionary<string, string?> { ["XDG_RUNTIME_DIR"] = server.RuntimeDir, ["PULSE_SERVER"] = null },
            [.. extra.Contains("--scene") ? Array.Empty<string>() : ["--scene", "playground"], "--window", "480x270", "--input-script", script, .. extra]);
        Thread.Sleep(300);
        server.StopRecording();
        Assert.True(exit == 0, log);
        Assert.DoesNotContain(DesktopHostLine, log, StringComparison.Ordinal);
        Assert.DoesNotContain("no audio device", log, StringComparison.Ordinal);
        return Recording.Load(wav);
    }

    private const string DesktopHostLine = "ALSA lib";

    [SkippableFact]
    public void Without_a_sound_server_the_game_says_so_in_one_line_of_its_own_and_plays_on()
    {
        Skip.If(string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")), "No display to open a window on.");
        string empty = Directory.CreateTempSubdirectory("tarvo-nosound-").FullName;
        try
        {
            var (exit, log) = GameProcess.RunWith(GameProcess.ScratchDataFolder, new Dictionary<string, string?> { ["XDG_RUNTIME_DIR"] = empty, ["PULSE_SERVER"] = null },
                "--scene", "playground", "--window", "320x180", "--frames", "30");
            Assert.True(exit == 0, log);
            string[] lines = log.Split('\n', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries);
            // Every line is the game's own log; a machine with a sound card of its own opens it and says nothing.
            Assert.All(lines, l => Assert.Matches("^(info|warning|error): ", l));
            Assert.True(lines.Count(l => l.Contains("audio", StringComparison.OrdinalIgnoreCase)) <= 1, log);
            if (log.Contains("no audio device", StringComparison.Ordinal)) Assert.Contains("warning: no audio device: running silent", lines);
        }
        finally
        {
            Directory.Delete(empty, recursive: true);
        }
    }
}
