using Tarvo.Controller.Input;
using Tarvo.Core.Diagnostics;
using Tarvo.Core.Engine;
using Tarvo.Core.Input;
using Tarvo.Core.Mathematics;
using Tarvo.Core.UI;

namespace Tarvo.Scripts.Tests.Support;

/// <summary>
/// A 1280x720 screen with a canvas (its scaler keeps 1280x720, so one canvas unit is one pixel unless
/// a test changes the screen), an input source forced to virtual input and a registry under the canvas.
/// Elements are built suspended with their designer values and committed together, as a scene loads.
/// Pointers go through the engine's input and UI event system, one frame per call.
/// </summary>
internal sealed class UiScene
{
    public const float Frame = 1f / 60f;
    private readonly List<SceneObject> _built = [];

    public UiScene(int width = 1280, int height = 720)
    {
        Engine = new GameEngine { Display = new Core.Rendering.NullDisplay(width, height) };
        Engine.Log.AddSink(Log);
        Player = Build("Player");
        Source = Add<InputSource>(Player, ("ForcedInputType", ForcedInputType.Virtual));
        Canvas = Build("Canvas");
        Add<Canvas>(Canvas);
        Add<CanvasScaler>(Canvas);
        Controls = Build("Touch Controls", Canvas);
        UiRect rect = Add<UiRect>(Controls);
        rect.AnchorMin = Vec2.Zero;
        rect.AnchorMax = Vec2.One;
        rect.Pivot = Vec2.Zero;
        rect.SizeDelta = Vec2.Zero;
        rect.AnchoredPosition = Vec2.Zero;
        Registry = Add<VirtualControlRegistry>(Controls);
        Registry.Source = Source;
    }

    public GameEngine Engine { get; }
    public MemoryLogSink Log { get; } = new();
    public SceneObject Player { get; }
    public InputSource Source { get; }
    public SceneObject Canvas { get; }
    public SceneObject Controls { get; }
    public VirtualControlRegistry Registry { get; }

    public SceneObject Build(string name, SceneObject? parent = null)
    {
        SceneObject o = Engine.CreateObject(name, parent?.Transform, null, suspended: true);
        _built.Add(o);
        return o;
    }

    /// <summary>An element whose top left corner is at the given point of its parent's top left corner.</summary>
    public SceneObject Element(string name, SceneObject parent, Vec2 topLeft, Vec2 size)
    {
        SceneObject o = Build(name, parent);
        UiRect rect = Add<UiRect>(o);
        rect.AnchorMin = rect.AnchorMax = rect.Pivot = Vec2.Zero;
        rect.SizeDelta = size;
        rect.AnchoredPosition = topLeft;
        return o;
    }

    public T Add<T>(SceneObject o, params (string Member, object? Value)[] values) where T : Component
    {
        var c = (T)Engine.AddComponentSuspended(o, typeof(T), enabled: true);
        foreach ((string member, object? value) in values) DesignerData.Set(c, member, value);
        return c;
    }

    /// <summary>Creates everything built so far and runs one frame (unless told not to).</summary>
    public UiScene Commit(bool tick = true)
    {
        Engine.CommitSuspended(_built.ToArray());
        _built.Clear();
        if (tick) Engine.Tick(Frame);
        return this;
    }

    /// <summary>One frame with the given pointers held or up (the mouse is pointer 0).</summary>
    public void Pointers(params PointerSample[] pointers)
    {
        Engine.Input.SetPointers(pointers);
        Engine.Tick(Frame);
    }

    public void Touch(float x, float y, bool down, int id = 1) =>
        Pointers(down ? [new PointerSample { Id = id, Position = new Vec2(x, y), Down = true }] : []);

    /// <summary>The mouse as pointer 0 with one button, so a click can be made with the right or middle button.</summary>
    public void Mouse(float x, float y, bool down, MouseButton button = MouseButton.Left)
    {
        Engine.Input.SetMouseButton(button, down);
        Pointers(new PointerSample { Id = 0, Position = new Vec2(x, y), Down = down });
    }

    /// <summary>A primary click at a point: down in one frame, up in the next.</summary>
    public void Tap(float x, float y)
    {
        Touch(x, y, down: true);
        Touch(x, y, down: false);
    }

    /// <summary>A press at a point and a drag by a delta over several frames; the finger stays down.</summary>
    public void PressAndDrag(Vec2 from, Vec2 by, int steps = 4, int id = 1)
    {
        Touch(from.X, from.Y, down: true, id);
        for (int i = 1; i <= steps; i++)
        {
            Vec2 p = from + by * (i / (float)steps);
            Touch(p.X, p.Y, down: true, id);
        }
    }
}
