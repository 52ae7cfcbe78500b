/*
 * Packs a recording's header and frame bytes into one checksummed file and takes such a file apart
 * again. Write builds the whole file in memory, appends the hash and hands the bytes over in a
 * single atomic write. Read works in the opposite direction, from the cheapest check to the
 * deepest: magic word, version, hash, build, then frame block. The header is stored without field
 * names, so both methods must go through its fields in the same order with the same types.
 */
using System.IO.Compression;
using System.Security.Cryptography;
using System.Text;

namespace Tarvo.Game.Replay;

/// <summary>
/// The replay file: a magic word and format version, the header, the frame count, the frames
/// compressed, and a SHA-256 of everything before it. A file that fails any check is refused
/// whole with a <see cref="ReplayException"/> that says what is wrong.
/// </summary>
public static class ReplayFile
{
    /// <summary>
    /// Read accepts only this exact number, so a change to the order or type of the stored fields
    /// needs a new one.
    /// </summary>
    public const ushort Version = 1;
    private static readonly byte[] s_magic = "TVREPLAY"u8.ToArray();
    private const int HashLength = 32;
    private const int MaxFrames = 50_000_000;

    /// <summary>Writes the file through the project's atomic write.</summary>
    public static void Write(string path, ReplayHeader header, int frameCount, ReadOnlySpan<byte> frames)
    {
        using var body = new MemoryStream();
        // Disposing the writer flushes it before the hash is taken; leaveOpen keeps the body
        // usable for appending that hash.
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
            w.Write(frameCount);
            // Packed before it is written because its length has to precede it.
            byte[] packed = Pack(frames);
            w.Write(packed.Length);
            w.Write(packed);
        }
        // GetBuffer can be longer than what was written, so the span is cut to Length; spare bytes
        // would change the hash.
        byte[] hash = SHA256.HashData(body.GetBuffer().AsSpan(0, (int)body.Length));
        body.Write(hash);
        string full = Path.GetFullPath(path);
        string? folder = Path.GetDirectoryName(full);
        if (!string.IsNullOrEmpty(folder)) Directory.CreateDirectory(folder);
        Core.Content.SceneFile.WriteAtomically(full, body.ToArray());
    }

    /// <summary>Reads and checks a replay for this build; the frames come back uncompressed for <see cref="FrameCodec"/>.</summary>
    public static (ReplayHeader Header, int FrameCount, byte[] Frames) Read(string path, string build)
    {
        byte[] bytes;
        try { bytes = File.ReadAllBytes(path); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            throw new ReplayException($"The replay {path} cannot be read: {e.Message}");
        }
        // The least length is 8 + 2 + 32 = 42 bytes, which keeps the version read and the hash
        // slice below within the array.
        if (bytes.Length < s_magic.Length + 2 + HashLength || !bytes.AsSpan(0, s_magic.Length).SequenceEqual(s_magic))
            throw new ReplayException($"{path} is not a replay file.");
        ushort version = BitConverter.ToUInt16(bytes, s_magic.Length);
        // Checked before the hash, so a file of another format is reported as that and not as
        // damage.
        if (version != Version)
            throw new ReplayException($"The replay {path} is of format {version}; this build plays format {Version}.");
        int bodyLength = bytes.Length - HashLength;
        if (!SHA256.HashData(bytes.AsSpan(0, bodyLength)).AsSpan().SequenceEqual(bytes.AsSpan(bodyLength)))
            throw new ReplayException($"The replay {path} is damaged: its checksum does not match its contents.");
        try
        {
            // The reader sees only the bytes from offset 10 up to the hash, so a field running
            // past the body ends in EndOfStreamException.
            using var r = new BinaryReader(new MemoryStream(bytes, s_magic.Length + 2, bodyLength - s_magic.Length - 2), Encoding.UTF8);
            // Initialisers run in the order written, which must stay that of Write.
            var header = new ReplayHeader
            {
                Build = r.ReadString(),
                Scene = r.ReadString(),
                Seed = r.ReadInt32(),
                FaultMissing = r.ReadDouble(),
                FaultLatencyMs = r.ReadInt32(),
                Lockstep = r.ReadBoolean(),
                Runs = r.ReadInt32(),
                EndX = r.ReadSingle(),
                EndY = r.ReadSingle(),
                EndZ = r.ReadSingle(),
                EndTime = r.ReadDouble(),
            };
            // ReplayException is not among the types caught below, so this message reaches the
            // caller unchanged.
            if (header.Build != build)
                throw new ReplayException($"The replay {path} was recorded by another build of the game ({header.Build}; this is {build}), so it would not play back the same.");
            int frameCount = r.ReadInt32();
            int packedLength = r.ReadInt32();
            if (frameCount < 0 || frameCount > MaxFrames || packedLength < 0 || packedLength > bodyLength)
                throw new ReplayException($"The replay {path} is damaged: its frame block is out of range.");
            byte[] frames = Unpack(r.ReadBytes(packedLength));
            return (header, frameCount, frames);
        }
        catch (Exception e) when (e is EndOfStreamException or InvalidDataException or IOException)
        {
            throw new ReplayException($"The replay {path} is damaged: {e.Message}");
        }
    }

    private static byte[] Pack(ReadOnlySpan<byte> frames)
    {
        using var packed = new MemoryStream();
        // Disposing the DeflateStream writes its last block, so this must finish before ToArray.
        using (var z = new DeflateStream(packed, CompressionLevel.Optimal, leaveOpen: true)) z.Write(frames);
        return packed.ToArray();
    }

    private static byte[] Unpack(byte[] packed)
    {
        using var z = new DeflateStream(new MemoryStream(packed), CompressionMode.Decompress);
        using var frames = new MemoryStream();
        // Malformed data throws InvalidDataException here, which Read turns into a
        // ReplayException.
        z.CopyTo(frames);
        return frames.ToArray();
    }
}
