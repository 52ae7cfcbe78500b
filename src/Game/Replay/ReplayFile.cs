/*
 * Stores a recorded replay on disk and loads it again for the same build. Write lays out the
 * header, run ends and packed frames in memory, appends the hash and hands the result to
 * AtomicFile. Read goes from the cheapest test to the deepest: size and magic, version, checksum,
 * build, then the header values and the frames. The field order is the format, so a change to one
 * method needs the same change in the other and a new Version.
 */
using System.Security.Cryptography;
using System.Text;
using Tarvo.Core.Storage;

namespace Tarvo.Game.Replay;

/// <summary>
/// The replay file: a magic word and format version, the header, the frame count, the frames
/// compressed, and a SHA-256 of everything before it. A file that fails any check is refused
/// whole with a <see cref="ReplayException"/> that names it and says what is wrong. A checksum only
/// shows the file is as written, not that it was written by the game, so every header value is
/// range-checked and the frames may unpack to no more than their count can take.
/// </summary>
public static class ReplayFile
{
    /// <summary>
    /// Read accepts exactly this number, so raising it makes earlier files unplayable.
    /// </summary>
    public const ushort Version = 2;
    private static readonly byte[] s_magic = "TVREPLAY"u8.ToArray();
    private const int HashLength = 32;
    private const int MaxFrames = 50_000_000;
    private const long MaxFileBytes = 256L * 1024 * 1024;
    /// <summary>
    /// Caps the unpacked frames whatever the frame count says; it has to stay within int because
    /// Read casts the limit.
    /// </summary>
    private const int MaxUnpackedBytes = 512 * 1024 * 1024;
    private const int MaxLatencyMs = 3_600_000;
    private const int MaxRuns = 1_000_000;
    private const int MaxTextLength = 1024;

    /// <summary>Writes the file through the project's atomic write.</summary>
    public static void Write(string path, ReplayHeader header, int frameCount, ReadOnlySpan<byte> frames)
    {
        using var body = new MemoryStream();
        // The writer is closed before the hash is taken, so everything it holds has reached the
        // stream; leaveOpen keeps the stream usable for appending the hash.
        using (var w = new BinaryWriter(body, Encoding.UTF8, leaveOpen: true))
        {
            w.Write(s_magic);
            w.Write(Version);
            w.Write(header.Build);
            w.Write(header.Scene);
            w.Write(header.Seed);
            w.Write(header.FaultMissing);
            w.Write(header.FaultLatencyMs);
            w.Write(header.Lockstep);
            w.Write(header.Runs);
            w.Write(header.EndX);
            w.Write(header.EndY);
            w.Write(header.EndZ);
            w.Write(header.EndTime);
            w.Write(header.Content);
            w.Write(header.RunEnds.Count);
            foreach (ReplayRunEnd end in header.RunEnds)
            {
                w.Write(end.X);
                w.Write(end.Y);
                w.Write(end.Z);
                w.Write(end.Time);
            }
            w.Write(frameCount);
            // Packed first because the compressed length has to stand before the block for Read to
            // know how much to take.
            byte[] packed = Pack(frames);
            w.Write(packed.Length);
            w.Write(packed);
        }
        // GetBuffer returns the whole backing array, which can be longer than what was written, so
        // only the first Length bytes are hashed.
        byte[] hash = SHA256.HashData(body.GetBuffer().AsSpan(0, (int)body.Length));
        body.Write(hash);
        string full = Path.GetFullPath(path);
        string? folder = Path.GetDirectoryName(full);
        if (!string.IsNullOrEmpty(folder)) Directory.CreateDirectory(folder);
        AtomicFile.Write(full, body.ToArray());
    }

    /// <summary>Reads and checks a replay for this build; the frames come back uncompressed for <see cref="FrameCodec"/>.</summary>
    public static (ReplayHeader Header, int FrameCount, byte[] Frames) Read(string path, string build)
    {
        byte[] bytes;
        // A refused file brings its own reason in the message, while other read failures are
        // worded by BoundedFile.Why. Callers see a ReplayException either way.
        try { bytes = BoundedFile.ReadAllBytes(path, MaxFileBytes, "replays"); }
        catch (FileRefusedException e) { throw new ReplayException($"The replay {path} {e.Message}."); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            throw new ReplayException($"The replay {path} {BoundedFile.Why(e)}.");
        }
        // The shortest file that passes is 42 bytes: 8 of magic, 2 of version and 32 of hash. The
        // slices below rely on that.
        if (bytes.Length < s_magic.Length + 2 + HashLength || !bytes.AsSpan(0, s_magic.Length).SequenceEqual(s_magic))
            throw new ReplayException($"{path} is not a replay file.");
        // Read before the checksum and the header, so a file of another format is reported as that
        // and its fields are not parsed under this layout.
        ushort version = BitConverter.ToUInt16(bytes, s_magic.Length);
        if (version != Version)
            throw new ReplayException($"The replay {path} is of format {version}; this build plays format {Version}.");
        int bodyLength = bytes.Length - HashLength;
        if (!SHA256.HashData(bytes.AsSpan(0, bodyLength)).AsSpan().SequenceEqual(bytes.AsSpan(bodyLength)))
            throw new ReplayException($"The replay {path} is damaged: its checksum does not match its contents.");
        try
        {
            // The window starts after the version and stops before the hash, so a wrong length
            // runs into the end of the stream instead of reading checksum bytes as data.
            using var r = new BinaryReader(new MemoryStream(bytes, s_magic.Length + 2, bodyLength - s_magic.Length - 2), Encoding.UTF8);
            string recordedBuild = ReadText(r, "build", path);
            // Tested before the other fields, so a replay from another build gets this message and
            // not a complaint about its values.
            if (recordedBuild != build)
                throw new ReplayException($"The replay {path} was recorded by another build of the game ({recordedBuild}; this is {build}), so it would not play back the same.");
            // Initializers run in the order written here, and each one advances the reader, so
            // they must keep the order in which Write stores the fields.
            var header = new ReplayHeader
            {
                Build = recordedBuild,
                Scene = ReadText(r, "scene", path),
                Seed = r.ReadInt32(),
                FaultMissing = InRange(r.ReadDouble(), 0d, 1d, "share of missing loads", path),
                FaultLatencyMs = (int)InRange(r.ReadInt32(), 0, MaxLatencyMs, "load latency", path),
                Lockstep = r.ReadBoolean(),
                Runs = (int)InRange(r.ReadInt32(), 1, MaxRuns, "run count", path),
                EndX = r.ReadSingle(),
                EndY = r.ReadSingle(),
                EndZ = r.ReadSingle(),
                EndTime = r.ReadDouble(),
                Content = ReadText(r, "content identity", path),
                RunEnds = ReadRunEnds(r, bodyLength, path),
            };
            int frameCount = (int)InRange(r.ReadInt32(), 0, MaxFrames, "frame count", path);
            int packedLength = (int)InRange(r.ReadInt32(), 0, bodyLength, "frame block length", path);
            // The limit is the frame count times the largest frame, or MaxUnpackedBytes if that is
            // smaller. The product is taken as long because a high count could overflow int before
            // Math.Min sees it.
            byte[] frames = BoundedInflate.Deflate(r.ReadBytes(packedLength), (int)Math.Min(MaxUnpackedBytes, (long)frameCount * FrameCodec.MaxFrameBytes));
            return (header, frameCount, frames);
        }
        catch (Exception e) when (e is EndOfStreamException or InvalidDataException or IOException)
        {
            // Gives truncated or undecodable data the same exception as the other checks. A
            // ReplayException thrown inside the try is not matched by the filter and keeps its own
            // message.
            throw new ReplayException($"The replay {path} is damaged: {e.Message}");
        }
    }

    private static IReadOnlyList<ReplayRunEnd> ReadRunEnds(BinaryReader r, int bodyLength, string path)
    {
        // Each end takes 20 bytes, so no count the file could hold is refused and no larger one allocated.
        int n = (int)InRange(r.ReadInt32(), 0, bodyLength / 20, "number of run ends", path);
        var ends = new ReplayRunEnd[n];
        // Arguments are evaluated left to right, which matches the X, Y, Z, time order in Write.
        for (int i = 0; i < n; i++) ends[i] = new ReplayRunEnd(r.ReadSingle(), r.ReadSingle(), r.ReadSingle(), r.ReadDouble());
        return ends;
    }

    /// <summary>
    /// These texts end up in messages and comparisons, so control characters and more than 1024
    /// characters are refused. An empty text passes.
    /// </summary>
    private static string ReadText(BinaryReader r, string what, string path)
    {
        string text = r.ReadString();
        if (text.Length > MaxTextLength || text.Any(char.IsControl)) throw new ReplayException($"The replay {path} is damaged: its {what} is not a name.");
        return text;
    }

    private static double InRange(double value, double min, double max, string what, string path)
    {
        // Written as a negated test so that NaN, which fails both comparisons, is refused too.
        // Both ends are allowed: a share of 0 or 1 passes, 1.5 throws. Integers pass through
        // double exactly, so the callers' casts lose nothing.
        if (!(value >= min && value <= max))
            throw new ReplayException(string.Create(System.Globalization.CultureInfo.InvariantCulture, $"The replay {path} is damaged: its {what} {value} is outside {min} to {max}."));
        return value;
    }

    private static byte[] Pack(ReadOnlySpan<byte> frames)
    {
        using var packed = new MemoryStream();
        // Closing the deflate stream writes its last block, so the bytes are taken only after this
        // statement; leaveOpen keeps the memory stream open until then.
        using (var z = new System.IO.Compression.DeflateStream(packed, System.IO.Compression.CompressionLevel.Optimal, leaveOpen: true)) z.Write(frames);
        return packed.ToArray();
    }
}
