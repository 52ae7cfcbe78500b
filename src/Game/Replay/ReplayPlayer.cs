using System.Text;
using Tarvo.Core.Input;

namespace Tarvo.Game.Replay;

/// <summary>Plays a replay's frames back into the engine's input, one frame per call, in place of the host's devices.</summary>
public sealed class ReplayPlayer
{
    private readonly BinaryReader _reader;
    private readonly FrameCodec _codec = new();
    private readonly ReplayFrame _frame = new();

    private ReplayPlayer(string path, ReplayHeader header, int frameCount, byte[] frames)
    {
        Path = path;
        Header = header;
        FrameCount = frameCount;
        _reader = new BinaryReader(new MemoryStream(frames, writable: false), Encoding.UTF8);
    }

    public string Path { get; }
    public ReplayHeader Header { get; }
    public int FrameCount { get; }
    public int Played { get; private set; }
    public bool Done => Played >= FrameCount;

    /// <summary>Opens and checks a replay for this build; a ReplayException says why one cannot be played.</summary>
    public static ReplayPlayer Open(string path)
    {
        (ReplayHeader header, int count, byte[] frames) = ReplayFile.Read(path, BuildIdentity.Current);
        return new ReplayPlayer(path, header, count, frames);
    }

    /// <summary>Writes the next frame's input; returns its length and whether the run restarts before it.</summary>
    public float Next(InputState input, out bool restart)
    {
        try { _codec.Read(_reader, _frame); }
        catch (ReplayException e) { throw new ReplayException($"The replay {Path} is damaged at frame {Played + 1}: {e.Message}."); }
        Played++;
        if (Done && _reader.BaseStream.Position != _reader.BaseStream.Length)
            throw new ReplayException($"The replay {Path} is damaged: there is more data after its last frame.");
        input.ApplyRaw(_frame.Input);
        restart = _frame.Restart;
        return _frame.Delta;
    }
}
