using System.Security.Cryptography;
using System.Text;
using Tarvo.Core.Mathematics;
using Tarvo.Core.Storage;

namespace Tarvo.Game.Replay;

/// <summary>
/// The path of the personal-best run: the character's feet and facing every tenth of a second of
/// the run timer. Kept beside the saves (a versioned, checksummed file written atomically) and
/// played back as the ghost. A track holds positions, not inputs, so it plays on any build.
/// </summary>
public sealed class GhostTrack
{
    public const float Interval = 0.1f;
    public const ushort Version = 1;
    private const int MaxSamples = 1_000_000;
    // The header, a scene name and every sample; a larger file is not a track.
    private const long MaxFileBytes = 64 * 1024 + MaxSamples * 16L;
    private static readonly byte[] s_magic = "TVGHOST1"u8.ToArray();

    private readonly List<(Vec3 Feet, float Yaw)> _samples = [];

    /// <summary>The run's time on the timer, in seconds.</summary>
    public double RunSeconds { get; set; }

    public int Count => _samples.Count;

    public void Clear()
    {
        _samples.Clear();
        RunSeconds = 0;
    }

    /// <summary>Makes room for a run of the given length up front, so keeping its path allocates nothing while it goes.</summary>
    public void Reserve(double seconds)
    {
        if (!(seconds > 0)) return;
        _samples.EnsureCapacity((int)Math.Min(MaxSamples, Math.Ceiling(seconds / Interval) + 1));
    }

    /// <summary>Adds the pose at the next tenth of a second.</summary>
    public void Add(in Vec3 feet, float yaw)
    {
        if (_samples.Count < MaxSamples) _samples.Add((feet, yaw));
    }

    /// <summary>The pose at <paramref name="seconds"/> of the run, between the two samples round it; false past the end.</summary>
    public bool PoseAt(float seconds, out Vec3 feet, out float yaw)
    {
        feet = default;
        yaw = 0f;
        if (_samples.Count == 0 || !(seconds >= 0f)) return false;
        float at = seconds / Interval;
        int i = (int)at;
        if (i >= _samples.Count - 1)
        {
            (feet, yaw) = _samples[^1];
            return i < _samples.Count;
        }
        float t = at - i;
        (Vec3 a, float ya) = _samples[i];
        (Vec3 b, float yb) = _samples[i + 1];
        feet = a + (b - a) * t;
        float turn = ((yb - ya) % 360f + 540f) % 360f - 180f;
        yaw = ya + turn * t;
        return true;
    }

    public void Save(string path, string scene)
    {
        using var body = new MemoryStream();
        using (var w = new BinaryWriter(body, Encoding.UTF8, leaveOpen: true))
        {
            w.Write(s_magic);
            w.Write(Version);
            w.Write(scene);
            w.Write(RunSeconds);
            w.Write(_samples.Count);
            foreach ((Vec3 f, float yaw) in _samples)
            {
                w.Write(f.X);
                w.Write(f.Y);
                w.Write(f.Z);
                w.Write(yaw);
            }
        }
        body.Write(SHA256.HashData(body.GetBuffer().AsSpan(0, (int)body.Length)));
        Directory.CreateDirectory(Path.GetDirectoryName(Path.GetFullPath(path))!);
        AtomicFile.Write(path, body.ToArray());
    }

    /// <summary>The track kept at <paramref name="path"/> for the scene; null when there is none; a ReplayException when it is damaged.</summary>
    public static GhostTrack? Load(string path, string scene)
    {
        if (!File.Exists(path)) return null;
        byte[] bytes;
        try { bytes = BoundedFile.ReadAllBytes(path, MaxFileBytes, "ghost tracks"); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { throw new ReplayException($"The ghost {path} {BoundedFile.Why(e)}."); }
        int body = bytes.Length - 32;
        if (body < s_magic.Length + 2 || !bytes.AsSpan(0, s_magic.Length).SequenceEqual(s_magic)
            || !SHA256.HashData(bytes.AsSpan(0, body)).AsSpan().SequenceEqual(bytes.AsSpan(body)))
            throw new ReplayException($"The ghost {path} is damaged.");
        try
        {
            using var r = new BinaryReader(new MemoryStream(bytes, s_magic.Length, body - s_magic.Length), Encoding.UTF8);
            if (r.ReadUInt16() != Version) throw new ReplayException($"The ghost {path} is of another format.");
            if (r.ReadString() != scene) return null;
            var track = new GhostTrack { RunSeconds = r.ReadDouble() };
            int n = r.ReadInt32();
            if (n < 0 || n > MaxSamples) throw new ReplayException($"The ghost {path} is damaged.");
            for (int i = 0; i < n; i++) track.Add(new Vec3(r.ReadSingle(), r.ReadSingle(), r.ReadSingle()), r.ReadSingle());
            return track;
        }
        catch (EndOfStreamException) { throw new ReplayException($"The ghost {path} is damaged."); }
    }
}
