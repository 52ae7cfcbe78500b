/*
 * Makes canvases and UI rects and records each one in the builder's UiLayout, which works out the
 * positions of their children. A parent must therefore be made before its children: Canvas and
 * Rect both register their id, and Rect throws if its parent's id is not registered.
 */
using Tarvo.Core.Content;
using Tarvo.Core.Engine;
using Tarvo.Core.Mathematics;
using Tarvo.Core.UI;
using Tarvo.Core.UI.Design;

namespace Tarvo.Tools.TowerBuilder.Scenes;

/// <summary>Canvases and the rects laid out on them, at the reference size (see <see cref="UiLayout"/>).</summary>
public static class UiObjects
{
    public static SceneObject Canvas(SceneBuilder b, string id, string name, int order)
    {
        SceneObject o = b.Add(id, name, layer: LayerTable.UI);
        CanvasDesign.SortingOrder(b.Component<Canvas>(o), order);
        var scaler = b.Component<CanvasScaler>(o);
        CanvasScalerDesign.ReferenceResolution(scaler, UiLayout.Reference);
        CanvasScalerDesign.MatchWidthOrHeight(scaler, 1f);
        b.Layout.Canvas(id);
        return o;
    }

    /// <summary>
    /// Size is added to the span between the anchors, so equal anchors give a fixed size and Fill's
    /// zero size gives the parent's. The pause title, anchored top centre in the 880 by 580 box
    /// with its pivot in the middle, gets y = -290 + 18 = -272.
    /// </summary>
    public static SceneObject Rect(SceneBuilder b, string id, string name, string parent, Vec2 anchorMin, Vec2 anchorMax, Vec2 pivot, Vec2 size,
        Vec2 at = default, bool active = true)
    {
        Vec3 position = b.Layout.Place(id, parent, anchorMin, anchorMax, pivot, size, at);
        SceneObject o = b.Add(id, name, parent, LayerTable.UI, position, active: active);
        var rect = b.Component<UiRect>(o);
        UiRectDesign.AnchorMin(rect, anchorMin);
        UiRectDesign.AnchorMax(rect, anchorMax);
        UiRectDesign.Pivot(rect, pivot);
        UiRectDesign.SizeDelta(rect, size);
        return o;
    }

    /// <summary>A rect that fills its parent.</summary>
    public static SceneObject Fill(SceneBuilder b, string id, string name, string parent, bool active = true) =>
        Rect(b, id, name, parent, new Vec2(0, 0), new Vec2(1, 1), new Vec2(0.5f, 0.5f), default, default, active);
}
