using Tarvo.Core.Designer;
using Tarvo.Core.Engine;
using Tarvo.Core.Mathematics;

namespace Tarvo.Core.UI;

/// <summary>
/// The root of a screen-space UI: each frame, before pointer events, it covers the screen and takes the
/// scale of its <see cref="CanvasScaler"/>. Higher sorting orders are drawn and hit on top.
/// </summary>
[OnePerObject]
public sealed class Canvas : Component
{
    public int SortingOrder;

    private UiRect? _rect;

    public UiRect Rect => _rect ??= GetComponent<UiRect>() ?? Object.AddComponent<UiRect>();

    /// <summary>Canvas units per screen pixel.</summary>
    public float ScaleFactor { get; private set; } = 1f;

    /// <summary>
    /// Fits the canvas to a screen of the given size; moves nothing when nothing changed. Hidden elements
    /// are left until they are shown (each element brings itself up to date when it becomes active).
    /// </summary>
    public void Layout(float screenWidth, float screenHeight) => Layout(screenWidth, screenHeight, includeHidden: false);

    private void Layout(float screenWidth, float screenHeight, bool includeHidden)
    {
        CanvasScaler? scaler = ScalerOf(Object);
        float scale = scaler is { Enabled: true } ? scaler.ScaleFor(screenWidth, screenHeight) : 1f;
        ScaleFactor = scale;
        UiRect rect = Rect;
        rect.AnchorMin = Vec2.Zero;
        rect.AnchorMax = Vec2.Zero;
        rect.Pivot = Vec2.Zero;
        rect.SizeDelta = new Vec2(screenWidth / scale, screenHeight / scale);
        var scaleVector = new Vec3(scale, scale, 1f);
        if (Transform.LocalScale != scaleVector) Transform.LocalScale = scaleVector;
        if (Transform.Parent is null && Transform.LocalPosition != Vec3.Zero) Transform.LocalPosition = Vec3.Zero;
        (Vec2 min, Vec2 size) = rect.LocalRect;
        var screen = Engine.Display.ScreenSize;
        SyncChildren(Object, min, size, new Vec2(screen.Width, screen.Height), includeHidden);
    }

    // Parents before children, so each element follows its parent's new size. Each element is handed
    // its parent's rectangle: asking the parent for it would walk up to the root again for every element.
    // Below an object without a rectangle, elements measure against the screen.
    private static void SyncChildren(SceneObject obj, in Vec2 parentMin, in Vec2 parentSize, in Vec2 screen, bool includeHidden)
    {
        SceneTransform transform = obj.Transform;
        int count = transform.ChildCount;
        for (int i = 0; i < count; i++)
        {
            SceneObject child = transform.GetChild(i).Object;
            if (child.IsDestroyed || (!includeHidden && !child.ActiveInHierarchy)) continue;
            if (RectOf(child) is { } rect)
            {
                rect.Sync(parentMin, parentSize);
                (Vec2 min, Vec2 size) = rect.LocalRectIn(parentSize);
                SyncChildren(child, min, size, screen, includeHidden);
            }
            else SyncChildren(child, Vec2.Zero, screen, screen, includeHidden);
        }
    }

    // The layout pass asks every element for its rectangle every frame. A scan for the exact (sealed) type
    // is a plain type compare per component, where the generic lookup is a type test through the runtime's
    // helper; the object's own slots are read, so no component list is made for an element that has none.
    // Written out for each type: in shared generic code the type test would go through the helper again.
    private static UiRect? RectOf(SceneObject obj)
    {
        for (int i = 0; i < obj.ComponentCount; i++)
            if (obj.ComponentAt(i) is UiRect rect && !rect.IsDestroyed) return rect;
        return null;
    }

    private static CanvasScaler? ScalerOf(SceneObject obj)
    {
        for (int i = 0; i < obj.ComponentCount; i++)
            if (obj.ComponentAt(i) is CanvasScaler scaler && !scaler.IsDestroyed) return scaler;
        return null;
    }

    protected override void OnCreated()
    {
        // Scene files place elements as laid out at the scaler's reference size. Laying out there first anchors
        // each element from those places, so on a screen of another shape it keeps to its anchors. Hidden ones
        // too: they are anchored from where the scene put them, whenever they are first shown.
        if (GetComponent<CanvasScaler>() is { Enabled: true } scaler && scaler.ReferenceResolution.X > 0f && scaler.ReferenceResolution.Y > 0f)
            Layout(scaler.ReferenceResolution.X, scaler.ReferenceResolution.Y, includeHidden: true);
        var screen = Engine.Display.ScreenSize;
        Layout(screen.Width, screen.Height, includeHidden: true);
    }

    protected override void OnEnabled() => UiEventSystem.Of(Engine).Register(this);

    protected override void OnDisabled() => UiEventSystem.Of(Engine).Unregister(this);
}
