using System.Diagnostics;

namespace Tarvo.Game.Tests.Support;

/// <summary>
/// A private sound server whose only output is a null sink, with a recorder on that sink's monitor. The game
/// finds it through XDG_RUNTIME_DIR, so tests hear what it plays without touching anyone's real sound setup.
/// </summary>
public sealed class SoundServer : IDisposable
{
    private readonly Process _server;
    private Process? _recorder;
    private Process? _hum;

    private SoundServer(string runtimeDir, Process server)
    {
        RuntimeDir = runtimeDir;
        _server = server;
    }

    /// <summary>The folder to hand the game as XDG_RUNTIME_DIR.</summary>
    public string RuntimeDir { get; }

    /// <summary>A running server, or null with the reason when none can be had here.</summary>
    public static SoundServer? TryStart(out string reason)
    {
        if (OperatingSystem.IsWindows())
        {
            reason = "The private sound server runs on Linux only.";
            return null;
        }
        foreach (string tool in new[] { "pulseaudio", "pactl", "parec", "paplay" })
        {
            if (FindOnPath(tool) is null)
            {
                reason = $"{tool} is not installed (apt-get install pulseaudio pulseaudio-utils).";
                return null;
            }
        }
        string dir = Directory.CreateTempSubdirectory("tarvo-sound-").FullName;
        File.SetUnixFileMode(dir, UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute);
        var start = Tool("pulseaudio", dir,
            "-n", "--daemonize=no", "--exit-idle-time=-1", "--log-target=file:" + Path.Combine(dir, "pulse.log"),
            "--load=module-null-sink sink_name=capture", "--load=module-native-protocol-unix", "--load=module-always-sink");
        Process server = Process.Start(start)!;
        var sound = new SoundServer(dir, server);
        for (int i = 0; i < 100; i++)
        {
            if (server.HasExited) break;
            if (RunTool(dir, "pactl", "info") == 0)
            {
                RunTool(dir, "pactl", "set-default-sink", "capture");
                reason = "";
                return sound;
            }
            Thread.Sleep(100);
        }
        string log = Path.Combine(dir, "pulse.log");
        reason = "The sound server did not start: " + (File.Exists(log) ? File.ReadAllText(log).Trim() : "no log");
        sound.Dispose();
        return null;
    }

    /// <summary>Starts recording what the server plays into a WAV file, for up to the given seconds.</summary>
    public void StartRecording(string wavPath, float seconds = 60f)
    {
        // The recorder leaves out stretches in which nothing at all reaches the sink, which would shorten the
        // game's silences; a faint steady hum (far below what counts as heard) keeps the timeline whole.
        string hum = Path.Combine(RuntimeDir, "hum.wav");
        int rate = 22050, n = (int)(rate * seconds);
        var samples = new short[n];
        for (int i = 0; i < n; i++) samples[i] = (short)(MathF.Sin(2f * MathF.PI * 30f * i / rate) * HumAmplitude * short.MaxValue);
        File.WriteAllBytes(hum, Tarvo.Core.Audio.WavEncoder.Encode(new Tarvo.Core.Audio.AudioClip("hum", samples, rate)));
        _hum = Process.Start(Tool("paplay", RuntimeDir, hum))!;

        // Small fragments: by default the recorder takes seconds at a time and loses the last of them when stopped.
        _recorder = Process.Start(Tool("parec", RuntimeDir, "--latency-msec=20", "-d", "capture.monitor", "--file-format=wav", wavPath))!;
        // The recording has begun once the hum's samples reach the file (a tenth of a second past the header).
        for (int i = 0; i < 100 && !(File.Exists(wavPath) && new FileInfo(wavPath).Length > 44 + 44100 * 4 / 10); i++) Thread.Sleep(50);
    }

    /// <summary>Peak of the hum under every recording: anything quieter counts as silence.</summary>
    public const float HumAmplitude = 0.001f;

    public void StopRecording()
    {
        if (_recorder is not null) Stop(_recorder);
        if (_hum is not null) Stop(_hum);
        _recorder = _hum = null;
    }

    public void Dispose()
    {
        StopRecording();
        Stop(_server);
        try
        {
            Directory.Delete(RuntimeDir, recursive: true);
        }
        catch (IOException)
        {
            // A socket the server left behind; the temporary folder is cleaned up later.
        }
    }

    private static void Stop(Process p)
    {
        try
        {
            if (!p.HasExited)
            {
                // SIGTERM lets the recorder finish its file; a kill follows if it does not go.
                Process.Start("kill", ["-TERM", p.Id.ToString(System.Globalization.CultureInfo.InvariantCulture)])!.WaitForExit();
                if (!p.WaitForExit(3000)) p.Kill(entireProcessTree: true);
            }
        }
        catch (InvalidOperationException)
        {
            // Already gone.
        }
        p.Dispose();
    }

    private static ProcessStartInfo Tool(string name, string runtimeDir, params string[] args)
    {
        var start = new ProcessStartInfo(name) { UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true };
        foreach (string a in args) start.ArgumentList.Add(a);
        start.Environment["XDG_RUNTIME_DIR"] = runtimeDir;
        start.Environment.Remove("PULSE_SERVER");
        return start;
    }

    private static int RunTool(string runtimeDir, string name, params string[] args)
    {
        using Process p = Process.Start(Tool(name, runtimeDir, args))!;
        p.StandardOutput.ReadToEnd();
        p.StandardError.ReadToEnd();
        if (!p.WaitForExit(5000))
        {
            p.Kill();
            return -1;
        }
        return p.ExitCode;
    }

    private static string? FindOnPath(string tool)
    {
        foreach (string dir in (Environment.GetEnvironmentVariable("PATH") ?? "").Split(Path.PathSeparator))
        {
            string candidate = Path.Combine(dir, tool);
            if (dir.Length > 0 && File.Exists(candidate)) return candidate;
        }
        return null;
    }
}
