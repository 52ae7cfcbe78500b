using Tarvo.Core.Mathematics;

namespace Tarvo.Core.Debugging;

/// <summary>
/// The engine's debug line primitive. Lines are collected during the frame; the host draws
/// <see cref="Lines"/> and then calls <see cref="EndRenderedFrame"/>, which drops the lines whose
/// time is up. A duration of 0 lasts one rendered frame.
/// </summary>
public sealed class DebugDraw
{
    private DebugLine[] _lines = new DebugLine[256];
    private int _count;

    /// <summary>Lines beyond this are dropped, so a runaway caller cannot exhaust memory.</summary>
    public int Capacity { get; set; } = 1 << 16;

    public ReadOnlySpan<DebugLine> Lines => _lines.AsSpan(0, _count);

    public void Line(in Vec3 start, in Vec3 end, in Rgba color, float duration = 0f)
    {
        if (_count == _lines.Length)
        {
            if (_count >= Capacity) return;
            Array.Resize(ref _lines, Math.Min(_lines.Length * 2, Capacity));
        }
        _lines[_count++] = new DebugLine { Start = start, End = end, Color = color, Remaining = MathF.Max(0f, duration) };
    }

    /// <summary>Ages the lines by the frame's time after they were drawn once.</summary>
    public void EndRenderedFrame(float deltaTime)
    {
        int w = 0;
        for (int r = 0; r < _count; r++)
        {
            DebugLine l = _lines[r];
            l.Remaining -= deltaTime;
            if (l.Remaining > 0f) _lines[w++] = l;
        }
        _count = w;
    }

    public void Clear() => _count = 0;
}
