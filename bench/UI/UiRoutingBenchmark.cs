/*
 * Measures pointer routing over a dense grid of buttons. Setup lays out the grid, presses one
 * finger and runs three frames, so the timed calls start with the press already made. Each call
 * shifts that finger along a horizontal line, hands the sample to the input and ticks once.
 */
using BenchmarkDotNet.Attributes;
using Tarvo.Core.Engine;
using Tarvo.Core.Input;
using Tarvo.Core.Mathematics;
using Tarvo.Core.UI;

namespace Tarvo.Benchmarks.UI;

/// <summary>
/// One frame of the UI event system with a touch dragging over a canvas of 200 buttons: layout of every
/// element, the hit test and the drag routing.
/// </summary>
[MemoryDiagnoser]
public class UiRoutingBenchmark
{
    private GameEngine _engine = null!;
    private readonly PointerSample[] _pointer = new PointerSample[1];
    private float _x;

    [GlobalSetup]
    public void Setup()
    {
        _engine = new GameEngine();
        SceneObject canvas = _engine.CreateObject("Canvas");
        canvas.AddComponent<Canvas>();
        canvas.AddComponent<CanvasScaler>();
        for (int i = 0; i < 200; i++)
        {
            SceneObject b = _engine.CreateObject("Button", canvas.Transform);
            UiRect rect = b.AddComponent<UiRect>();
            rect.AnchorMin = rect.AnchorMax = rect.Pivot = Vec2.Zero;
            rect.SizeDelta = new Vec2(60, 40);
            // Twenty columns by ten rows, with gaps of 4 between buttons: i = 45 gives column 5,
            // row 2, at (320, 88).
            rect.AnchoredPosition = new Vec2(i % 20 * 64, i / 20 * 44);
            b.AddComponent<UiImage>();
            b.AddComponent<UiButton>();
        }
        _pointer[0] = new PointerSample { Id = 1, Position = new Vec2(10, 10), Down = true };
        _engine.Input.SetPointers(_pointer);
        _engine.RunFrames(3, 1f / 60f);
    }

    [Benchmark]
    public void DragFrame()
    {
        // Climbs by 3 to 1203, then returns to 0 with the finger still down.
        _x = _x > 1200f ? 0f : _x + 3f;
        _pointer[0].Position = new Vec2(_x, 200f);
        _engine.Input.SetPointers(_pointer);
        _engine.Tick(1f / 60f);
    }
}
