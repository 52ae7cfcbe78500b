using System.Runtime.CompilerServices;
using Tarvo.Core.Engine;
using Tarvo.Core.Input;
using Tarvo.Core.Mathematics;

namespace Tarvo.Core.UI;

/// <summary>
/// Turns the engine's pointers into UI events in the first step of each frame: down on the topmost element
/// under the pointer that handles it, drag and up to the element that got the down, click when the pointer is
/// lifted over that same element. Submit goes to the element last pressed. Nothing here allocates per frame.
/// </summary>
public sealed class UiEventSystem
{
    private const string SubmitButton = "Submit";
    private static readonly ConditionalWeakTable<GameEngine, UiEventSystem> s_systems = new();

    private readonly GameEngine _engine;
    private readonly List<Canvas> _canvases = [];
    private readonly PointerTrack[] _tracks = new PointerTrack[InputState.MaxPointers];
    private int _trackCount;
    private readonly bool[] _seen = new bool[InputState.MaxPointers];

    private UiEventSystem(GameEngine engine)
    {
        _engine = engine;
        for (int i = 0; i < _tracks.Length; i++) _tracks[i] = new PointerTrack();
        engine.AddFrameStartHook(ProcessFrame);
    }

    /// <summary>The engine's event system, hooked into its frame on first use.</summary>
    public static UiEventSystem Of(GameEngine engine) => s_systems.GetValue(engine, e => new UiEventSystem(e));

    /// <summary>Enabled canvases, lowest sorting order first (the drawing order).</summary>
    public IReadOnlyList<Canvas> Canvases => _canvases;

    /// <summary>How text is measured for layout; the host sets its font's measure, headless runs keep the estimate.</summary>
    public ITextMeasurer TextMeasurer { get; set; } = EstimatedTextMeasurer.Instance;

    /// <summary>The element that last received a pointer down; submit goes to it. A press on nothing or a captured cursor clears it.</summary>
    public SceneObject? Selected { get; set; }

    internal void Register(Canvas canvas)
    {
        if (_canvases.Contains(canvas)) return;
        int i = 0;
        while (i < _canvases.Count && _canvases[i].SortingOrder <= canvas.SortingOrder) i++;
        _canvases.Insert(i, canvas);
    }

    internal void Unregister(Canvas canvas) => _canvases.Remove(canvas);

    /// <summary>Fits every canvas to the screen; the host calls it again after a resize, before drawing.</summary>
    public void LayoutCanvases()
    {
        var screen = _engine.Display.ScreenSize;
        for (int i = 0; i < _canvases.Count; i++) _canvases[i].Layout(screen.Width, screen.Height);
    }

    /// <summary>The topmost element under a screen point that pointers can hit, or null.</summary>
    public SceneObject? Raycast(Vec2 screenPoint)
    {
        for (int i = _canvases.Count - 1; i >= 0; i--)
        {
            SceneObject? hit = RaycastIn(_canvases[i].Object, screenPoint);
            if (hit is not null) return hit;
        }
        return null;
    }

    private void ProcessFrame()
    {
        LayoutCanvases();
        InputState input = _engine.Input;
        Array.Clear(_seen);
        for (int i = 0; i < input.PointerCount; i++)
        {
            PointerSample sample = input.GetPointer(i);
            PointerTrack track = Track(sample.Id);
            _seen[Array.IndexOf(_tracks, track, 0, _trackCount)] = true;
            Process(track, sample.Position, sample.Down, ButtonOf(input, sample.Id));
        }
        // A touch that vanished without an up still ends where it was last seen.
        for (int t = 0; t < _trackCount; t++)
        {
            if (!_seen[t] && _tracks[t].Down) Process(_tracks[t], _tracks[t].LastPosition, false, _tracks[t].Event.Button);
        }
        // A captured mouse is looking around in play; the UI has no selection then.
        if (Selected is { IsDestroyed: true } || input.CursorCaptured) Selected = null;
        if (Selected is not null && input.Axes.IsDefined(SubmitButton) && input.Axes.GetButtonDown(SubmitButton))
            Submit(Selected);
    }

    private static int ButtonOf(InputState input, int pointerId)
    {
        if (pointerId != 0) return PointerEvent.PrimaryButton;
        if (input.GetMouseButton(MouseButton.Left) || input.GetMouseButtonUp(MouseButton.Left)) return 0;
        if (input.GetMouseButton(MouseButton.Right) || input.GetMouseButtonUp(MouseButton.Right)) return 1;
        if (input.GetMouseButton(MouseButton.Middle) || input.GetMouseButtonUp(MouseButton.Middle)) return 2;
        return 0;
    }

    private void Process(PointerTrack track, Vec2 position, bool down, int button)
    {
        PointerEvent e = track.Event;
        e.Delta = track.HasPosition ? position - track.LastPosition : Vec2.Zero;
        e.Position = position;
        track.LastPosition = position;
        track.HasPosition = true;

        if (down && !track.Down)
        {
            track.Down = true;
            e.Button = button;
            e.PressPosition = position;
            e.Delta = Vec2.Zero;
            SceneObject? hit = Raycast(position);
            track.PressTarget = FindHandler<IPointerDownHandler>(hit);
            track.ClickTarget = FindHandler<IPointerClickHandler>(hit);
            track.DragTarget = FindHandler<IDragHandler>(hit);
            track.UpTarget = FindHandler<IPointerUpHandler>(hit);
            e.PressTarget = track.PressTarget ?? track.ClickTarget;
            // A press on nothing deselects, or "Submit" (Space is also Jump) would click the old button in play.
            Selected = e.PressTarget;
            if (track.PressTarget is not null) Send<IPointerDownHandler>(track.PressTarget, e);
        }
        else if (down && track.Down)
        {
            if (e.Delta != Vec2.Zero && track.DragTarget is { IsDestroyed: false }) Send<IDragHandler>(track.DragTarget, e);
        }
        else if (!down && track.Down)
        {
            track.Down = false;
            if (track.UpTarget is { IsDestroyed: false }) Send<IPointerUpHandler>(track.UpTarget, e);
            if (track.ClickTarget is { IsDestroyed: false } && FindHandler<IPointerClickHandler>(Raycast(position)) == track.ClickTarget)
                Send<IPointerClickHandler>(track.ClickTarget, e);
            track.PressTarget = track.ClickTarget = track.DragTarget = track.UpTarget = null;
            e.PressTarget = null;
        }
    }

    private PointerTrack Track(int id)
    {
        for (int i = 0; i < _trackCount; i++)
            if (_tracks[i].Id == id) return _tracks[i];
        // Reuse a slot of a lifted pointer before taking a new one, so touch ids that keep growing do not run out.
        for (int i = 0; i < _trackCount; i++)
        {
            if (_tracks[i].Down || _seen[i]) continue;
            _tracks[i].Reset(id);
            return _tracks[i];
        }
        PointerTrack track = _tracks[Math.Min(_trackCount, _tracks.Length - 1)];
        if (_trackCount < _tracks.Length) _trackCount++;
        track.Reset(id);
        return track;
    }

    private void Submit(SceneObject target)
    {
        IReadOnlyList<Component> components = target.Components;
        for (int i = 0; i < components.Count; i++)
        {
            if (components[i] is not ISubmitHandler h || !components[i].IsActiveAndEnabled) continue;
            try { h.OnSubmit(null); }
            catch (Exception ex) { _engine.Log.Error($"Submit on '{target.Name}' failed: {ex}", components[i], ex); }
        }
    }

    private void Send<T>(SceneObject target, PointerEvent e) where T : class
    {
        IReadOnlyList<Component> components = target.Components;
        for (int i = 0; i < components.Count; i++)
        {
            Component c = components[i];
            if (c is not T handler || !c.IsActiveAndEnabled) continue;
            try
            {
                switch (handler)
                {
                    case IPointerDownHandler d when typeof(T) == typeof(IPointerDownHandler): d.OnPointerDown(e); break;
                    case IPointerUpHandler u when typeof(T) == typeof(IPointerUpHandler): u.OnPointerUp(e); break;
                    case IPointerClickHandler k when typeof(T) == typeof(IPointerClickHandler): k.OnPointerClick(e); break;
                    case IDragHandler g when typeof(T) == typeof(IDragHandler): g.OnDrag(e); break;
                }
            }
            catch (Exception ex)
            {
                _engine.Log.Error($"{typeof(T).Name} on '{target.Name}' failed: {ex}", c, ex);
            }
        }
    }

    /// <summary>The element itself or its nearest ancestor with an enabled handler of T.</summary>
    private static SceneObject? FindHandler<T>(SceneObject? hit) where T : class
    {
        for (SceneTransform? t = hit?.Transform; t is not null; t = t.Parent)
        {
            IReadOnlyList<Component> components = t.Object.Components;
            for (int i = 0; i < components.Count; i++)
                if (components[i] is T && components[i].IsActiveAndEnabled) return t.Object;
        }
        return null;
    }

    private static SceneObject? RaycastIn(SceneObject obj, Vec2 point)
    {
        if (!obj.ActiveInHierarchy || obj.IsDestroyed) return null;
        // Later children draw over earlier ones, so they are asked first.
        IReadOnlyList<SceneTransform> children = obj.Transform.Children;
        for (int i = children.Count - 1; i >= 0; i--)
        {
            SceneObject? hit = RaycastIn(children[i].Object, point);
            if (hit is not null) return hit;
        }
        if (!IsHittable(obj)) return null;
        UiRect? rect = obj.GetComponent<UiRect>();
        return rect is not null && rect.Contains(point) ? obj : null;
    }

    private static bool IsHittable(SceneObject obj)
    {
        IReadOnlyList<Component> components = obj.Components;
        for (int i = 0; i < components.Count; i++)
        {
            Component c = components[i];
            if (!c.IsActiveAndEnabled) continue;
            if (c is UiGraphic g) { if (g.RaycastTarget) return true; continue; }
            if (c is IPointerDownHandler or IPointerUpHandler or IPointerClickHandler or IDragHandler) return true;
        }
        return false;
    }

    private sealed class PointerTrack
    {
        public int Id = -1;
        public bool Down;
        public bool HasPosition;
        public Vec2 LastPosition;
        public SceneObject? PressTarget;
        public SceneObject? ClickTarget;
        public SceneObject? DragTarget;
        public SceneObject? UpTarget;
        public readonly PointerEvent Event = new();

        public void Reset(int id)
        {
            Id = id;
            Down = false;
            HasPosition = false;
            PressTarget = ClickTarget = DragTarget = UpTarget = null;
            Event.PointerId = id;
            Event.PressTarget = null;
        }
    }
}
