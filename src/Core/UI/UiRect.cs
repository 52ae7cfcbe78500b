using Tarvo.Core.Designer;
using Tarvo.Core.Engine;
using Tarvo.Core.Mathematics;

namespace Tarvo.Core.UI;

/// <summary>
/// A UI element's rectangle. Its local origin is its pivot; its size follows the parent rectangle between
/// the anchors plus <see cref="SizeDelta"/>. Coordinates run right and down (0, 0 is the parent's top left
/// corner for anchors 0). Under a canvas, world space is screen pixels.
/// </summary>
[OnePerObject]
public sealed class UiRect : Component
{
    public Vec2 AnchorMin = new(0.5f, 0.5f);
    public Vec2 AnchorMax = new(0.5f, 0.5f);
    public Vec2 Pivot = new(0.5f, 0.5f);
    public Vec2 SizeDelta = new(100f, 100f);

    private Vec2 _anchored;
    private Vec2 _lastReference;
    private Vec3 _knownLocal;
    private bool _synced;

    /// <summary>
    /// The pivot's position relative to the anchor reference point in the parent. It is kept when the parent
    /// changes size (so an element anchored to a corner stays at that corner); moving the object itself changes it.
    /// Saved with the scene, so the element is placed from its anchors at whatever size the window opens.
    /// </summary>
    [DesignerField, Tooltip("Offset of the pivot from the anchors, in canvas units")]
    public Vec2 AnchoredPosition
    {
        get
        {
            Sync();
            return _anchored;
        }
        set
        {
            _anchored = value;
            Place(AnchorReference());
        }
    }

    /// <summary>Brings the placement up to date: takes a move of the object as a new anchored position, or follows a resized parent.</summary>
    public void Sync() => SyncTo(AnchorReference());

    /// <summary>
    /// <see cref="Sync"/> inside a parent rectangle the caller already knows (its local top left corner
    /// and size), so a layout pass from the root down does not walk up the hierarchy for every element.
    /// </summary>
    internal void Sync(in Vec2 parentMin, in Vec2 parentSize) => SyncTo(AnchorReferenceIn(parentMin, parentSize));

    // Canvases lay out only what is shown: an element laid out before and then hidden catches up with its
    // parent as it is shown, before it is drawn or hit. One never laid out is anchored by its canvas's next pass.
    protected override void OnEnabled()
    {
        if (_synced) Sync();
    }

    private void SyncTo(Vec2 reference)
    {
        Vec3 local = Transform.LocalPosition;
        if (!_synced || local != _knownLocal)
        {
            _anchored = new Vec2(local.X - reference.X, local.Y - reference.Y);
            _knownLocal = local;
            _lastReference = reference;
            _synced = true;
            return;
        }
        if (reference != _lastReference) Place(reference);
    }

    private void Place(Vec2 reference)
    {
        Vec3 p = Transform.LocalPosition;
        var placed = new Vec3(reference.X + _anchored.X, reference.Y + _anchored.Y, p.Z);
        if (placed != p) Transform.LocalPosition = placed;
        _knownLocal = Transform.LocalPosition;
        _lastReference = reference;
        _synced = true;
    }

    /// <summary>Width and height in local units.</summary>
    public Vec2 Size => SizeIn(ParentSize());

    /// <summary>The rectangle in local space: (x, y) of its top left corner and its size.</summary>
    public (Vec2 Min, Vec2 Size) LocalRect => LocalRectIn(ParentSize());

    /// <summary><see cref="LocalRect"/> for a parent of the given size.</summary>
    [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.AggressiveInlining)]
    internal (Vec2 Min, Vec2 Size) LocalRectIn(in Vec2 parentSize)
    {
        Vec2 size = SizeIn(parentSize);
        return (new Vec2(-Pivot.X * size.X, -Pivot.Y * size.Y), size);
    }

    [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.AggressiveInlining)]
    private Vec2 SizeIn(in Vec2 parent) => new(
        parent.X * (AnchorMax.X - AnchorMin.X) + SizeDelta.X,
        parent.Y * (AnchorMax.Y - AnchorMin.Y) + SizeDelta.Y);

    /// <summary>The rectangle in screen pixels (top left corner and size), assuming no rotation.</summary>
    public (Vec2 Min, Vec2 Size) ScreenRect
    {
        get
        {
            (Vec2 min, Vec2 size) = LocalRect;
            Vec3 a = Transform.TransformPoint(new Vec3(min.X, min.Y, 0f));
            Vec3 b = Transform.TransformPoint(new Vec3(min.X + size.X, min.Y + size.Y, 0f));
            var lo = new Vec2(MathF.Min(a.X, b.X), MathF.Min(a.Y, b.Y));
            return (lo, new Vec2(MathF.Abs(b.X - a.X), MathF.Abs(b.Y - a.Y)));
        }
    }

    /// <summary>Whether a screen point lies inside the rectangle (edges included).</summary>
    public bool Contains(Vec2 screenPoint)
    {
        Vec3 local = Transform.InverseTransformPoint(new Vec3(screenPoint.X, screenPoint.Y, Transform.Position.Z));
        (Vec2 min, Vec2 size) = LocalRect;
        return local.X >= min.X && local.X <= min.X + size.X && local.Y >= min.Y && local.Y <= min.Y + size.Y;
    }

    private UiRect? ParentRect => Transform.Parent?.Object.GetComponent<UiRect>();

    private Vec2 ParentSize()
    {
        UiRect? parent = ParentRect;
        if (parent is not null) return parent.Size;
        var screen = Engine.Display.ScreenSize;
        return new Vec2(screen.Width, screen.Height);
    }

    private Vec2 AnchorReference()
    {
        UiRect? parent = ParentRect;
        if (parent is null) return AnchorReferenceIn(Vec2.Zero, ParentSize());
        (Vec2 parentMin, Vec2 parentSize) = parent.LocalRect;
        return AnchorReferenceIn(parentMin, parentSize);
    }

    [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.AggressiveInlining)]
    private Vec2 AnchorReferenceIn(in Vec2 parentMin, in Vec2 parentSize)
    {
        float ax = AnchorMin.X + (AnchorMax.X - AnchorMin.X) * Pivot.X;
        float ay = AnchorMin.Y + (AnchorMax.Y - AnchorMin.Y) * Pivot.Y;
        return new Vec2(parentMin.X + parentSize.X * ax, parentMin.Y + parentSize.Y * ay);
    }
}
