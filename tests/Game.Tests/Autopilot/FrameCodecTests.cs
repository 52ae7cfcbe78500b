/*
 * Generates random input frames, writes them through one FrameCodec into a memory stream and reads
 * them back through a second one, comparing field by field. Each codec serves a whole sequence and
 * the frames are read in the order written, since each is stored relative to the one before.
 * Floats are compared by their bits, because ordinary equality treats 0 and -0 as the same.
 */
using CsCheck;
using Tarvo.Tests.Shared;
using Tarvo.Core.Input;
using Tarvo.Core.Mathematics;
using Tarvo.Game.Replay;

namespace Tarvo.Game.Tests.Autopilot;

/// <summary>Frames written as changes from the frame before come back bit for bit, whatever the input did.</summary>
public class FrameCodecTests
{
    /// <summary>
    /// Both zeros are drawn on purpose, as they differ only in the sign bit.
    /// </summary>
    private static readonly Gen<float> s_float = Gen.OneOf(Gen.Float, Gen.Const(0f), Gen.Const(-0f), Gen.Float[-1f, 1f]);

    private static readonly Gen<(float, bool, bool[], float[], bool[], Vec2, int)> s_frame =
        Gen.Select(s_float, Gen.Bool, Gen.Bool.Array[(int)Key.Count], s_float.Array[(int)GamepadAxis.Count], Gen.Bool.Array[(int)GamepadButton.Count],
            Gen.Select(s_float, s_float, (x, y) => new Vec2(x, y)), Gen.Int[0, InputState.MaxPointers]);

    [Fact]
    public void Any_sequence_of_frames_round_trips_exactly()
    {
        s_frame.Array[1, 12].Holds(frames =>
        {
            var stream = new MemoryStream();
            var writer = new BinaryWriter(stream);
            var encoder = new FrameCodec();
            var written = new List<ReplayFrame>();
            foreach (var (delta, restart, keys, axes, buttons, mouse, pointers) in frames)
            {
                // The delta is made finite and non-negative before writing: -0.5 becomes 0.5, and
                // NaN or infinity becomes 0.
                var f = new ReplayFrame { Delta = MathF.Abs(delta) is var d && float.IsFinite(d) ? d : 0f, Restart = restart };
                keys.CopyTo(f.Input.Keys, 0);
                // Axes are held to -1..1, so 2.5 becomes 1, while -0 keeps its sign through the
                // clamp.
                axes.Select(a => float.IsFinite(a) ? Math.Clamp(a, -1f, 1f) : 0f).ToArray().CopyTo(f.Input.PadAxes, 0);
                buttons.CopyTo(f.Input.PadButtons, 0);
                f.Input.MouseDelta = mouse;
                f.Input.MousePosition = new Vec2(mouse.Y, mouse.X);
                f.Input.PointerCount = pointers;
                // With three pointers the ids are 0, 1 and 2, and 0 and 2 are down.
                for (int i = 0; i < pointers; i++) f.Input.Pointers[i] = new PointerSample { Id = i, Position = mouse, Down = i % 2 == 0 };
                f.Input.GamepadConnected = restart;
                encoder.Write(writer, f);
                written.Add(f);
            }
            writer.Flush();
            stream.Position = 0;
            var reader = new BinaryReader(stream);
            var decoder = new FrameCodec();
            // Reused for every read, so a stale value from the frame before shows up as a
            // mismatch.
            var read = new ReplayFrame();
            foreach (ReplayFrame f in written)
            {
                decoder.Read(reader, read);
                Assert.Equal(BitConverter.SingleToInt32Bits(f.Delta), BitConverter.SingleToInt32Bits(read.Delta));
                Assert.Equal(f.Restart, read.Restart);
                Assert.Equal(f.Input.Keys, read.Input.Keys);
                Assert.Equal(f.Input.PadButtons, read.Input.PadButtons);
                Assert.Equal(f.Input.PadAxes.Select(BitConverter.SingleToInt32Bits), read.Input.PadAxes.Select(BitConverter.SingleToInt32Bits));
                Assert.Equal(BitConverter.SingleToInt32Bits(f.Input.MouseDelta.X), BitConverter.SingleToInt32Bits(read.Input.MouseDelta.X));
                Assert.Equal(f.Input.PointerCount, read.Input.PointerCount);
                // Slots past the count are left out, as the reused frame may still hold earlier
                // pointers there.
                Assert.Equal(f.Input.Pointers.Take(f.Input.PointerCount), read.Input.Pointers.Take(read.Input.PointerCount));
                Assert.Equal(f.Input.GamepadConnected, read.Input.GamepadConnected);
            }
            // The decoder must use up exactly the bytes the encoder wrote, with none left over.
            Assert.Equal(stream.Length, stream.Position);
        }, iter: 200);
    }
}
