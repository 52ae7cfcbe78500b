/*
 * Turns a run of ReplayFrame values into a compact byte stream and back. Write compares a frame
 * with the remembered one, then writes a mask and the parts that differ; Read starts from a copy
 * of the remembered frame and overwrites the parts its mask names. Both end in Remember, which
 * keeps the two sides in step, so frames must be read in the order written with none skipped. The
 * two methods must also agree on the order and width of the parts.
 */
using Tarvo.Core.Input;
using Tarvo.Core.Mathematics;

namespace Tarvo.Game.Replay;

/// <summary>
/// Writes and reads frames as changes from the frame before: a mask of what changed, then only
/// those parts. Floats are kept bit for bit. The codec keeps the previous frame itself, so one
/// instance encodes or decodes one stream from its start.
/// </summary>
internal sealed class FrameCodec
{
    [Flags]
    private enum Part : ushort
    {
        /// <summary>
        /// The values are stored in the stream, so renumbering one changes the format. Restart has
        /// no bytes of its own: its bit is the value. Read takes its limit for a valid mask from
        /// Restart being the highest bit.
        /// </summary>
        Delta = 1, Keys = 2, MouseButtons = 4, MousePosition = 8, MouseDelta = 16, Scroll = 32,
        PadAxes = 64, PadButtons = 128, Pointers = 256, Flags = 512, Restart = 1024,
    }

    /// <summary>The most one frame can take: every part changed, every pointer down.</summary>
    public static readonly int MaxFrameBytes =
        2 + 4 + Bytes((int)Key.Count) + Bytes(3) + 8 + 8 + 4 + 4 * (int)GamepadAxis.Count + Bytes((int)GamepadButton.Count)
        + 1 + InputState.MaxPointers * 13 + 1;

    /// <summary>
    /// Both sides start from a new ReplayFrame, so the first frame is coded against the same
    /// defaults.
    /// </summary>
    private readonly ReplayFrame _previous = new();

    /// <summary>
    /// Rounds up to whole bytes, as WriteBits does: 3 flags take 1 byte, 8 take 1 and 9 take 2.
    /// </summary>
    private static int Bytes(int bits) => (bits + 7) / 8;

    public void Write(BinaryWriter w, ReplayFrame f)
    {
        InputSnapshot a = f.Input, b = _previous.Input;
        Part mask = 0;
        // Compared as bits because == would treat 0 and -0 as equal and lose the sign, and would
        // count an unchanged NaN as a change.
        if (BitConverter.SingleToInt32Bits(f.Delta) != BitConverter.SingleToInt32Bits(_previous.Delta)) mask |= Part.Delta;
        if (!a.Keys.AsSpan().SequenceEqual(b.Keys)) mask |= Part.Keys;
        if (!a.MouseButtons.AsSpan().SequenceEqual(b.MouseButtons)) mask |= Part.MouseButtons;
        if (!Same(a.MousePosition, b.MousePosition)) mask |= Part.MousePosition;
        if (!Same(a.MouseDelta, b.MouseDelta)) mask |= Part.MouseDelta;
        if (BitConverter.SingleToInt32Bits(a.MouseScroll) != BitConverter.SingleToInt32Bits(b.MouseScroll)) mask |= Part.Scroll;
        if (!SameFloats(a.PadAxes, b.PadAxes)) mask |= Part.PadAxes;
        if (!a.PadButtons.AsSpan().SequenceEqual(b.PadButtons)) mask |= Part.PadButtons;
        if (!SamePointers(a, b)) mask |= Part.Pointers;
        if (a.GamepadConnected != b.GamepadConnected || a.CursorCaptured != b.CursorCaptured) mask |= Part.Flags;
        // Taken from this frame alone, not compared, so restarts in two frames running are both
        // recorded.
        if (f.Restart) mask |= Part.Restart;

        // A frame in which nothing changed costs only these two bytes.
        w.Write((ushort)mask);
        if ((mask & Part.Delta) != 0) w.Write(f.Delta);
        if ((mask & Part.Keys) != 0) WriteBits(w, a.Keys);
        if ((mask & Part.MouseButtons) != 0) WriteBits(w, a.MouseButtons);
        if ((mask & Part.MousePosition) != 0) { w.Write(a.MousePosition.X); w.Write(a.MousePosition.Y); }
        if ((mask & Part.MouseDelta) != 0) { w.Write(a.MouseDelta.X); w.Write(a.MouseDelta.Y); }
        if ((mask & Part.Scroll) != 0) w.Write(a.MouseScroll);
        if ((mask & Part.PadAxes) != 0) foreach (float v in a.PadAxes) w.Write(v);
        if ((mask & Part.PadButtons) != 0) WriteBits(w, a.PadButtons);
        if ((mask & Part.Pointers) != 0)
        {
            // One changed pointer writes the whole list again. Each takes 4 bytes of id, 8 of
            // position and 1 for down, the 13 counted in MaxFrameBytes.
            w.Write((byte)a.PointerCount);
            for (int i = 0; i < a.PointerCount; i++)
            {
                PointerSample p = a.Pointers[i];
                w.Write(p.Id);
                w.Write(p.Position.X);
                w.Write(p.Position.Y);
                w.Write(p.Down);
            }
        }
        // Both flags share a byte, so a change in one writes both: 3 means connected and captured.
        if ((mask & Part.Flags) != 0) w.Write((byte)((a.GamepadConnected ? 1 : 0) | (a.CursorCaptured ? 2 : 0)));
        Remember(f);
    }

    /// <summary>Reads the next frame into <paramref name="f"/>; throws a ReplayException on a malformed stream.</summary>
    public void Read(BinaryReader r, ReplayFrame f)
    {
        try
        {
            var mask = (Part)r.ReadUInt16();
            // Restart is 1024, so 2047 is the largest mask accepted. A higher bit would announce
            // data of unknown length, and the rest of the stream could not be lined up.
            if ((ushort)mask >= (ushort)Part.Restart << 1) throw new ReplayException("unknown frame parts");
            InputSnapshot a = f.Input;
            // Must come before the reads below, since a part missing from the mask keeps the value
            // copied here.
            a.CopyFrom(_previous.Input);
            f.Delta = (mask & Part.Delta) != 0 ? r.ReadSingle() : _previous.Delta;
            f.Restart = (mask & Part.Restart) != 0;
            if ((mask & Part.Keys) != 0) ReadBits(r, a.Keys);
            if ((mask & Part.MouseButtons) != 0) ReadBits(r, a.MouseButtons);
            if ((mask & Part.MousePosition) != 0) a.MousePosition = new Vec2(r.ReadSingle(), r.ReadSingle());
            if ((mask & Part.MouseDelta) != 0) a.MouseDelta = new Vec2(r.ReadSingle(), r.ReadSingle());
            if ((mask & Part.Scroll) != 0) a.MouseScroll = r.ReadSingle();
            if ((mask & Part.PadAxes) != 0) for (int i = 0; i < a.PadAxes.Length; i++) a.PadAxes[i] = r.ReadSingle();
            if ((mask & Part.PadButtons) != 0) ReadBits(r, a.PadButtons);
            if ((mask & Part.Pointers) != 0)
            {
                int n = r.ReadByte();
                // The byte can say up to 255, so it is checked before the loop fills the array.
                if (n > InputState.MaxPointers) throw new ReplayException("too many pointers in a frame");
                for (int i = 0; i < n; i++)
                    a.Pointers[i] = new PointerSample { Id = r.ReadInt32(), Position = new Vec2(r.ReadSingle(), r.ReadSingle()), Down = r.ReadBoolean() };
                a.PointerCount = n;
            }
            if ((mask & Part.Flags) != 0)
            {
                byte flags = r.ReadByte();
                a.GamepadConnected = (flags & 1) != 0;
                a.CursorCaptured = (flags & 2) != 0;
            }
            // Refuses NaN, infinities and negative lengths; zero passes.
            if (!float.IsFinite(f.Delta) || f.Delta < 0f) throw new ReplayException("a frame length that is not a time");
        }
        catch (EndOfStreamException)
        {
            throw new ReplayException("it ends in the middle of a frame");
        }
        // Reached only after a whole frame. When Read throws, the remembered frame is unchanged,
        // but f may be half filled and the reader stands inside the frame.
        Remember(f);
    }

    /// <summary>
    /// Restart is left out because neither side looks at its earlier value.
    /// </summary>
    private void Remember(ReplayFrame f)
    {
        _previous.Delta = f.Delta;
        _previous.Input.CopyFrom(f.Input);
    }

    private static bool Same(Vec2 a, Vec2 b) =>
        BitConverter.SingleToInt32Bits(a.X) == BitConverter.SingleToInt32Bits(b.X) && BitConverter.SingleToInt32Bits(a.Y) == BitConverter.SingleToInt32Bits(b.Y);

    private static bool SameFloats(float[] a, float[] b)
    {
        for (int i = 0; i < a.Length; i++)
            if (BitConverter.SingleToInt32Bits(a[i]) != BitConverter.SingleToInt32Bits(b[i])) return false;
        return true;
    }

    /// <summary>
    /// Slots past PointerCount are ignored, so leftovers there write nothing. The same pointers in
    /// another order count as a change.
    /// </summary>
    private static bool SamePointers(InputSnapshot a, InputSnapshot b)
    {
        if (a.PointerCount != b.PointerCount) return false;
        for (int i = 0; i < a.PointerCount; i++)
        {
            PointerSample p = a.Pointers[i], q = b.Pointers[i];
            if (p.Id != q.Id || p.Down != q.Down || !Same(p.Position, q.Position)) return false;
        }
        return true;
    }

    /// <summary>
    /// Packs eight flags to a byte, lowest bit first: of ten flags, numbers 0 and 9 set give the
    /// bytes 1 and 2.
    /// </summary>
    private static void WriteBits(BinaryWriter w, bool[] bits)
    {
        for (int i = 0; i < bits.Length; i += 8)
        {
            int b = 0;
            for (int j = 0; j < 8 && i + j < bits.Length; j++) if (bits[i + j]) b |= 1 << j;
            w.Write((byte)b);
        }
    }

    /// <summary>
    /// The length is not in the stream, so the array must be as long as the one written. Cleared
    /// flags are assigned too, replacing what was copied from the previous frame.
    /// </summary>
    private static void ReadBits(BinaryReader r, bool[] bits)
    {
        for (int i = 0; i < bits.Length; i += 8)
        {
            int b = r.ReadByte();
            for (int j = 0; j < 8 && i + j < bits.Length; j++) bits[i + j] = (b & (1 << j)) != 0;
        }
    }
}
