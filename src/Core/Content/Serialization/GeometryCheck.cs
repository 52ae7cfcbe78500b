/*
 * Rejects numbers that would make unusable geometry by throwing a ContentPathError that says what
 * is wrong. Position, Scale and Member pass each component to Number, which checks one float and
 * adds its index to the error path; Rotation has its own rule.
 */
using System.Globalization;
using Tarvo.Core.Designer;
using Tarvo.Core.Mathematics;

namespace Tarvo.Core.Content.Serialization;

/// <summary>The range content numbers that describe geometry must lie in; faults throw <see cref="ContentPathError"/>.</summary>
internal static class GeometryCheck
{
    /// <summary>Ten thousand kilometres: far beyond any level, and still a number every physics bound can hold.</summary>
    public const float MaxMagnitude = 1e7f;

    internal static void Position(in Vec3 v) => Vector(v, nonNegative: false);

    internal static void Scale(in Vec3 v) => Vector(v, nonNegative: true);

    /// <summary>
    /// The quaternion need not have unit length, and MaxMagnitude is not applied to it.
    /// </summary>
    internal static void Rotation(in Quat q)
    {
        if (!float.IsFinite(q.X) || !float.IsFinite(q.Y) || !float.IsFinite(q.Z) || !float.IsFinite(q.W))
            throw new ContentPathError($"a rotation must be finite, not {Text(q.X)}, {Text(q.Y)}, {Text(q.Z)}, {Text(q.W)}");
        float lengthSquared = q.X * q.X + q.Y * q.Y + q.Z * q.Z + q.W * q.W;
        // The limit is on the squared length: four components of 1e-7 sum to 4e-14 and are refused
        // as zero.
        if (!(lengthSquared > 1e-12f)) throw new ContentPathError("a rotation cannot be the zero quaternion");
    }

    /// <summary>
    /// A null or a value of another type passes unchecked.
    /// </summary>
    internal static void Member(object? value, GeometryAttribute rule)
    {
        switch (value)
        {
            case float f: Number(f, rule.NonNegative, -1); break;
            case Vec3 v: Vector(v, rule.NonNegative); break;
            case Vec2 v2:
                Number(v2.X, rule.NonNegative, 0);
                Number(v2.Y, rule.NonNegative, 1);
                break;
        }
    }

    private static void Vector(in Vec3 v, bool nonNegative)
    {
        Number(v.X, nonNegative, 0);
        Number(v.Y, nonNegative, 1);
        Number(v.Z, nonNegative, 2);
    }

    /// <summary>
    /// An index of -1 means a lone number, which adds nothing to the path; index 1 adds "[1]". Zero
    /// passes even when negatives are refused, and exactly MaxMagnitude is allowed.
    /// </summary>
    private static void Number(float f, bool nonNegative, int index)
    {
        string? problem = !float.IsFinite(f) ? $"must be a finite number, not {Text(f)}"
            : MathF.Abs(f) > MaxMagnitude ? $"{Text(f)} is out of range (at most {Text(MaxMagnitude)} either way)"
            : nonNegative && f < 0f ? $"cannot be negative ({Text(f)})"
            : null;
        if (problem is null) return;
        var error = new ContentPathError(problem);
        throw index >= 0 ? error.At(index) : error;
    }

    private static string Text(float f) => f.ToString("R", CultureInfo.InvariantCulture);
}
