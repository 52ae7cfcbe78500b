/*
 * Measures a whole touch frame, from pointer sample to control values read back. Setup builds the
 * canvas, puts one finger down inside the stick's area and runs three frames before anything is
 * timed. Each measured call then moves that same finger, ticks the engine and queries the
 * registry. The pointer sample and frame counter carry over between calls, so the drag continues
 * and never restarts.
 */
using System.Reflection;
using BenchmarkDotNet.Attributes;
using Tarvo.Controller.Input;
using Tarvo.Core.Engine;
using Tarvo.Core.Input;
using Tarvo.Core.Mathematics;
using Tarvo.Core.UI;
using Tarvo.UI;

namespace Tarvo.Benchmarks.UI;

/// <summary>
/// One frame of a finger dragging the stick on a touch canvas of 50 elements (the stick, the look pad,
/// a run toggle and 47 buttons), then the queries the character makes of the registry: both stick axes,
/// both look axes and the held "Run".
/// </summary>
[MemoryDiagnoser]
public class TouchControlsBenchmark
{
    private GameEngine _engine = null!;
    private VirtualControlRegistry _registry = null!;
    private readonly PointerSample[] _pointer = new PointerSample[1];
    private int _frame;

    [GlobalSetup]
    public void Setup()
    {
        _engine = new GameEngine();
        SceneObject player = _engine.CreateObject("Player");
        player.AddComponent<InputSource>().ForcedInputType = ForcedInputType.Virtual;
        SceneObject canvas = _engine.CreateObject("Canvas");
        canvas.AddComponent<Canvas>();
        canvas.AddComponent<CanvasScaler>();
        _registry = canvas.AddComponent<VirtualControlRegistry>();

        Element<VirtualAreaJoystick>(canvas, "Stick", Vec2.Zero, new Vec2(640f, 720f));
        Element<VirtualDeltaTouchpad>(canvas, "Pad", new Vec2(640f, 0f), new Vec2(640f, 720f), ("m_HorizontalInputName", "Mouse X"), ("m_VerticalInputName", "Mouse Y"));
        Element<VirtualToggleButton>(canvas, "Run", new Vec2(1100f, 600f), new Vec2(80f, 80f), ("m_ButtonName", "Run"));
        // Eight buttons to a row, all from x = 700 on and so beside the 640-wide stick: i = 46
        // gives column 6, row 5, at (1084, 220).
        for (int i = 0; i < 47; i++)
            Element<UiButton>(canvas, "Button", new Vec2(700f + i % 8 * 64f, i / 8 * 44f), new Vec2(60f, 40f));

        _pointer[0] = new PointerSample { Id = 1, Position = new Vec2(200f, 500f), Down = true };
        _engine.Input.SetPointers(_pointer);
        _engine.RunFrames(3, 1f / 60f);
    }

    private T Element<T>(SceneObject parent, string name, Vec2 topLeft, Vec2 size, params (string Field, object Value)[] values) where T : Component
    {
        // Suspended until CommitSuspended, so the rect and the control's input names are set
        // before the object goes live.
        SceneObject o = _engine.CreateObject(name, parent.Transform, null, suspended: true);
        var rect = (UiRect)_engine.AddComponentSuspended(o, typeof(UiRect), enabled: true);
        rect.AnchorMin = rect.AnchorMax = rect.Pivot = Vec2.Zero;
        rect.SizeDelta = size;
        rect.AnchoredPosition = topLeft;
        _engine.AddComponentSuspended(o, typeof(UiImage), enabled: true);
        var c = (T)_engine.AddComponentSuspended(o, typeof(T), enabled: true);
        foreach ((string field, object value) in values) FieldOf(typeof(T), field).SetValue(c, value);
        _engine.CommitSuspended([o]);
        return c;
    }

    private static FieldInfo FieldOf(Type type, string name)
    {
        // Reflection does not return a base class's private fields through a derived type, so each
        // level is searched by itself, most derived first. A renamed field throws during setup.
        for (Type? t = type; t is not null; t = t.BaseType)
            if (t.GetField(name, BindingFlags.Instance | BindingFlags.NonPublic | BindingFlags.Public | BindingFlags.DeclaredOnly) is { } f) return f;
        throw new MissingFieldException(type.Name, name);
    }

    [Benchmark]
    public float DragAndQuery()
    {
        // Circle the finger around the press point so every frame is a drag.
        _frame++;
        // A tenth of a radian a frame: about 63 frames a lap and 4 units a step, with x within 160
        // to 240.
        float a = _frame * 0.1f;
        _pointer[0].Position = new Vec2(200f + 40f * MathF.Cos(a), 500f + 40f * MathF.Sin(a));
        _engine.Input.SetPointers(_pointer);
        _engine.Tick(1f / 60f);
        float sum = _registry.GetAxis("Horizontal") + _registry.GetAxis("Vertical") + _registry.GetAxis("Mouse X") + _registry.GetAxis("Mouse Y");
        // Returning a value that depends on all five queries keeps them from being optimised away.
        return _registry.GetButton("Run", ButtonQueryKind.Held) ? sum + 1f : sum;
    }
}
