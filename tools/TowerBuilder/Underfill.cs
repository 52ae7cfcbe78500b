using Tarvo.Core.Mathematics;

namespace Tarvo.Tools.TowerBuilder;

/// <summary>
/// Fills the space under the route's low pieces down to the floor. Under a walkway a few metres up there is
/// room for the character but not for the camera, which then has nowhere to be but at the character's head:
/// a player who slipped into the yard and walked under the route lost sight of the character. Filled, the
/// route's yard side is a wall, and the yard stays open sky. Turning planks keep their drop (it is
/// what they are), and nothing is filled over anything but the floor, so no fill can stand on the route.
/// </summary>
public static class Underfill
{
    /// <summary>Filled below this height over the floor: the room a character stands in with no room left for the camera.</summary>
    public const float MostGap = 4.5f;

    /// <summary>Below this the character cannot get under, so there is nothing to fill.</summary>
    public const float LeastGap = 1.2f;

    private static readonly string[] s_kept = ["Turning Plank", "Rail", "Guard Rail", "Stair Rail", "Beam Rail", "Corner Post", "Floor", "Start Platform", "Tower Bounds", "Inner Guard", "Beacon"];

    public static void Apply(Section section)
    {
        var fills = new List<Piece>();
        foreach (Piece piece in section.Pieces)
        {
            if (Fillable(piece) && piece.Name.StartsWith("Ramp ", StringComparison.Ordinal))
            {
                FillUnderRamp(section, piece, fills);
                continue;
            }
            if (!Fillable(piece) || !Level(piece)) continue;
            Vec3 min = piece.Center - piece.Size * 0.5f, max = piece.Center + piece.Size * 0.5f;
            float gap = min.Y - Section.FloorTop;
            if (gap < LeastGap || gap > MostGap || !OnlyFloorBelow(section, piece, min, max)) continue;
            fills.Add(Fill(section, piece, min.X, min.Z, max.X, max.Z, min.Y));
        }
        foreach (Piece fill in fills)
        {
            foreach (Waypoint point in section.Waypoints)
                if (Inside(fill, point.Position))
                    throw new InvalidOperationException($"{section.Name}: {fill.Name} would stand on the route at {point.Position}.");
            section.Add(fill);
        }
    }

    // A ramp's underside slopes: filled in slices across it, each up to the underside's lowest point over the slice.
    private static void FillUnderRamp(Section section, Piece ramp, List<Piece> fills)
    {
        Vec3 half = ramp.Size * 0.5f;
        Vec3 up = ramp.Rotation.Rotate(Vec3.Up), forward = ramp.Rotation.Rotate(Vec3.Forward);
        if (up.Y < 0.5f) return;
        Vec3 under = ramp.Center - up * half.Y;
        Vec3 min = new(float.MaxValue, float.MaxValue, float.MaxValue), max = new(float.MinValue, float.MinValue, float.MinValue);
        foreach (Vec3 corner in Corners(ramp))
        {
            min = Vec3.Min(min, corner);
            max = Vec3.Max(max, corner);
        }
        bool alongX = MathF.Abs(forward.X) > MathF.Abs(forward.Z);
        float from = alongX ? min.X : min.Z, to = alongX ? max.X : max.Z;
        int slices = Math.Max(1, (int)MathF.Ceiling((to - from) / SliceLength));
        for (int i = 0; i < slices; i++)
        {
            float s0 = from + (to - from) * i / slices, s1 = from + (to - from) * (i + 1) / slices;
            float x0 = alongX ? s0 : min.X, x1 = alongX ? s1 : max.X, z0 = alongX ? min.Z : s0, z1 = alongX ? max.Z : s1;
            float low = MathF.Min(MathF.Min(Underside(under, up, x0, z0), Underside(under, up, x1, z0)), MathF.Min(Underside(under, up, x0, z1), Underside(under, up, x1, z1)));
            float gap = low - Section.FloorTop;
            if (gap < LeastGap || gap > MostGap || !OnlyFloorBelow(section, ramp, new Vec3(x0, low, z0), new Vec3(x1, low, z1))) continue;
            fills.Add(Fill(section, ramp, x0, z0, x1, z1, low));
        }
    }

    /// <summary>How long a slice under a ramp is: the wedge left over each is at most its length times the slope.</summary>
    private const float SliceLength = 0.75f;

    private static float Underside(in Vec3 point, in Vec3 normal, float x, float z) =>
        point.Y - (normal.X * (x - point.X) + normal.Z * (z - point.Z)) / normal.Y;

    private static IEnumerable<Vec3> Corners(Piece piece)
    {
        Vec3 h = piece.Size * 0.5f;
        for (int i = 0; i < 8; i++)
            yield return piece.Center + piece.Rotation.Rotate(new Vec3((i & 1) == 0 ? -h.X : h.X, (i & 2) == 0 ? -h.Y : h.Y, (i & 4) == 0 ? -h.Z : h.Z));
    }

    private static Piece Fill(Section section, Piece over, float x0, float z0, float x1, float z1, float top)
    {
        Vec3 low = new(x0, Section.FloorTop, z0), high = new(x1, top, z1);
        return new Piece(section.NameFor("Underfill"), (low + high) * 0.5f, high - low, Quat.Identity, Palette.Support(over.Colour), Solid: true);
    }

    private static bool Level(Piece piece) => MathF.Abs(Quat.Dot(piece.Rotation, Quat.Identity)) >= 0.9999f;

    private static bool Fillable(Piece piece)
    {
        if (!piece.Solid || piece.Unseen || piece.TurningProp || piece.Kind != Core.Rendering.PrimitiveKind.Box) return false;
        foreach (string kept in s_kept)
            if (piece.Name == kept || piece.Name.StartsWith(kept + " ", StringComparison.Ordinal)) return false;
        return true;
    }

    // Nothing solid between the piece and the floor within its footprint (a piece of the route below, a rail).
    private static bool OnlyFloorBelow(Section section, Piece piece, Vec3 min, Vec3 max)
    {
        foreach (Piece other in section.Pieces)
        {
            if (ReferenceEquals(other, piece) || !other.Solid || other.Name == "Floor") continue;
            Vec3 omin = other.Center - other.Size * 0.5f, omax = other.Center + other.Size * 0.5f;
            bool overlaps = omin.X < max.X - 1e-3f && omax.X > min.X + 1e-3f && omin.Z < max.Z - 1e-3f && omax.Z > min.Z + 1e-3f;
            if (overlaps && omin.Y < min.Y - 1e-3f) return false;
        }
        return true;
    }

    private static bool Inside(Piece box, Vec3 p)
    {
        Vec3 d = p - box.Center, h = box.Size * 0.5f;
        return MathF.Abs(d.X) < h.X && MathF.Abs(d.Z) < h.Z && d.Y > -h.Y && d.Y < h.Y - 0.05f;
    }
}
