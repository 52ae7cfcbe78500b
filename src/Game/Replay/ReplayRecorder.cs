using System.Text;
using Tarvo.Core.Input;

namespace Tarvo.Game.Replay;

/// <summary>Keeps every frame's input and length as the host wrote them, to be saved as a replay at the end.</summary>
public sealed class ReplayRecorder
{
    private readonly MemoryStream _frames = new(1 << 16);
    private readonly BinaryWriter _writer;
    private readonly FrameCodec _codec = new();
    private readonly ReplayFrame _frame = new();

    public ReplayRecorder()
    {
        _writer = new BinaryWriter(_frames, Encoding.UTF8, leaveOpen: true);
    }

    public int FrameCount { get; private set; }

    /// <summary>Records the input the host has written for the frame about to run (call right before the tick).</summary>
    public void Capture(InputState input, float delta, bool restart)
    {
        input.CaptureRaw(_frame.Input);
        _frame.Delta = delta;
        _frame.Restart = restart;
        _codec.Write(_writer, _frame);
        FrameCount++;
    }

    public void Save(string path, ReplayHeader header)
    {
        _writer.Flush();
        ReplayFile.Write(path, header, FrameCount, _frames.GetBuffer().AsSpan(0, (int)_frames.Length));
    }
}
