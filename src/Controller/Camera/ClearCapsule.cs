using Tarvo.Core.Mathematics;

namespace Tarvo.Controller.Camera;

/// <summary>
/// A capsule known to hold nothing (the path of a sphere cast that met nothing): where a line that ends
/// inside it enters it, so only the part before needs casting. A zero radius holds nothing known.
/// </summary>
internal readonly struct ClearCapsule(in Vec3 from, in Vec3 to, float radius)
{
    // Kept off the capsule's surface, where a cast's own tolerance decides what touches.
    private const float Margin = 0.01f;
    // Share of the line added before the entry found, for rounding.
    private const float Slack = 1e-3f;

    private readonly Vec3 _from = from, _to = to;
    private readonly float _radius = radius - Margin;

    /// <summary>
    /// A share (0 to 1) of the line from <paramref name="start"/> to <paramref name="end"/> after which it stays
    /// inside the capsule; 1 when its end is not inside. A line whose two ends are inside is inside all along
    /// (the capsule is convex); else the entry into the capsule's cylinder is taken, leaving out the round
    /// caps, which only ever casts a little more.
    /// </summary>
    public float Entry(in Vec3 start, in Vec3 end)
    {
        if (!(_radius > 0f)) return 1f;
        Vec3 axis = _to - _from;
        float length = axis.Magnitude;
        if (length < 1e-4f) return 1f;
        if (Inside(start, axis, length) && Inside(end, axis, length)) return 0f;
        Vec3 u = axis / length;
        Vec3 w0 = start - _from, d = end - start;
        float along0 = Vec3.Dot(w0, u), alongD = Vec3.Dot(d, u);
        float along1 = along0 + alongD;
        if (along1 < 0f || along1 > length) return 1f;
        Vec3 p0 = w0 - u * along0, pd = d - u * alongD;
        // Squared distance from the axis along the line: a t² + b t + c; inside where it is at most r².
        float a = pd.SqrMagnitude, b = 2f * Vec3.Dot(p0, pd), c = p0.SqrMagnitude - _radius * _radius;
        if (a + b + c > 0f) return 1f;
        float t;
        if (a < 1e-12f) t = c <= 0f ? 0f : 1f;
        else
        {
            float disc = b * b - 4f * a * c;
            if (!(disc >= 0f)) return 1f;
            t = MathF.Max(0f, (-b - MathF.Sqrt(disc)) / (2f * a));
        }
        // Within the cylinder's length too: the distance along the axis is linear in t, and inside at the end.
        float along = along0 + alongD * t;
        if (along < 0f) t = -along0 / alongD;
        else if (along > length) t = (length - along0) / alongD;
        return Math.Clamp(t + Slack, 0f, 1f);
    }

    private bool Inside(in Vec3 p, in Vec3 axis, float length)
    {
        float t = Math.Clamp(Vec3.Dot(p - _from, axis) / (length * length), 0f, 1f);
        return (p - (_from + axis * t)).SqrMagnitude <= _radius * _radius;
    }
}
