using Tarvo.Core.Mathematics;

namespace Tarvo.Tools.TowerBuilder.Scenes;

/// <summary>
/// Where UI rects sit at the 1280 × 720 reference size: each rect's local position is worked out
/// from its parent's size and pivot, as the canvas lays them out, so a file says where a rect is.
/// </summary>
public sealed class UiLayout
{
    public static readonly Vec2 Reference = new(1280f, 720f);

    private readonly Dictionary<string, (double W, double H, double PivotX, double PivotY)> _rects = new(StringComparer.Ordinal);

    public void Canvas(string id) => _rects[id] = (Reference.X, Reference.Y, 0, 0);

    /// <summary>Records the rect's size and returns its local position: the anchor's reference point in the parent, moved by <paramref name="at"/>.</summary>
    public Vec3 Place(string id, string parent, Vec2 anchorMin, Vec2 anchorMax, Vec2 pivot, Vec2 size, Vec2 at)
    {
        if (!_rects.TryGetValue(parent, out var p)) throw new InvalidOperationException($"'{id}': the parent '{parent}' is not a UI rect");
        double minX = -p.PivotX * p.W, minY = -p.PivotY * p.H;
        double ax = anchorMin.X + ((double)anchorMax.X - anchorMin.X) * pivot.X;
        double ay = anchorMin.Y + ((double)anchorMax.Y - anchorMin.Y) * pivot.Y;
        double x = minX + p.W * ax + at.X, y = minY + p.H * ay + at.Y;
        _rects[id] = (p.W * ((double)anchorMax.X - anchorMin.X) + size.X, p.H * ((double)anchorMax.Y - anchorMin.Y) + size.Y, pivot.X, pivot.Y);
        return new Vec3((float)Math.Round(x, 3), (float)Math.Round(y, 3), 0f);
    }
}
