using Tarvo.Core.Mathematics;

namespace Tarvo.Tools.TowerBuilder;

/// <summary>
/// A template's solid box as the route's figures see it: its centre and three half-axis vectors in
/// the section's frame, turned or tilted as it stands. Its top face is the face that looks most upward.
/// </summary>
public readonly struct SolidBox
{
    private readonly Vec3 _faceCentre, _u, _v;
    private readonly float _det;

    public SolidBox(Vec3 centre, Vec3 axisX, Vec3 axisY, Vec3 axisZ)
    {
        Vec3[] axes = [axisX, axisY, axisZ];
        int up = 0;
        for (int k = 1; k < 3; k++)
            if (MathF.Abs(axes[k].Y) / axes[k].Magnitude > MathF.Abs(axes[up].Y) / axes[up].Magnitude) up = k;
        _faceCentre = centre + axes[up] * MathF.Sign(axes[up].Y);
        _u = axes[(up + 1) % 3];
        _v = axes[(up + 2) % 3];
        _det = _u.X * _v.Z - _v.X * _u.Z;
        float reach = MathF.Abs(axisX.Y) + MathF.Abs(axisY.Y) + MathF.Abs(axisZ.Y);
        Bottom = centre.Y - reach;
        Highest = centre.Y + reach;
    }

    public float Bottom { get; }

    /// <summary>The highest point of the box.</summary>
    public float Highest { get; }

    /// <summary>The height of the top face over (x, z), when the point lies over it.</summary>
    public bool TopAt(float x, float z, out float y)
    {
        y = 0f;
        if (!FaceCoordinates(x, z, out float a, out float b) || MathF.Abs(a) > 1f + 1e-4f || MathF.Abs(b) > 1f + 1e-4f) return false;
        y = _faceCentre.Y + a * _u.Y + b * _v.Y;
        return true;
    }

    /// <summary>Where the horizontal line (x, z) + t (dx, dz) runs over the top face: t from t0 to t1.</summary>
    public bool Clip(float x, float z, float dx, float dz, out float t0, out float t1)
    {
        t0 = float.NegativeInfinity;
        t1 = float.PositiveInfinity;
        if (!FaceCoordinates(x, z, out float a, out float b)) return false;
        // The face coordinates are linear along the line: a + t da, b + t db.
        float da = (dx * _v.Z - _v.X * dz) / _det, db = (_u.X * dz - dx * _u.Z) / _det;
        return Slab(a, da, ref t0, ref t1) && Slab(b, db, ref t0, ref t1);
    }

    private bool FaceCoordinates(float x, float z, out float a, out float b)
    {
        a = b = 0f;
        if (MathF.Abs(_det) < 1e-6f) return false;
        float px = x - _faceCentre.X, pz = z - _faceCentre.Z;
        a = (px * _v.Z - _v.X * pz) / _det;
        b = (_u.X * pz - px * _u.Z) / _det;
        return true;
    }

    // Narrows [t0, t1] to where -1 <= c + t dc <= 1.
    private static bool Slab(float c, float dc, ref float t0, ref float t1)
    {
        const float Edge = 1f + 1e-4f;
        if (MathF.Abs(dc) < 1e-9f) return MathF.Abs(c) <= Edge;
        float lo = (-Edge - c) / dc, hi = (Edge - c) / dc;
        if (lo > hi) (lo, hi) = (hi, lo);
        t0 = MathF.Max(t0, lo);
        t1 = MathF.Min(t1, hi);
        return t0 <= t1;
    }
}
