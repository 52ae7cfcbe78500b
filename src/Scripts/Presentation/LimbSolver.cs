using Tarvo.Core.Mathematics;

namespace Tarvo.Presentation;

/// <summary>Two-bone reach: where the middle joint of a limb goes so its end lands on a target, bending towards a hint.</summary>
public static class LimbSolver
{
    /// <summary>
    /// Solves a limb from <paramref name="root"/> with segments <paramref name="upper"/> and <paramref name="lower"/>
    /// towards <paramref name="target"/>, the middle joint bending towards <paramref name="bendHint"/>. A target out of
    /// reach stretches the segments up to <paramref name="maxStretch"/> times, then the end stops short on the line to it.
    /// </summary>
    public static void Solve(in Vec3 root, in Vec3 target, float upper, float lower, in Vec3 bendHint, float maxStretch,
        out Vec3 joint, out Vec3 end, out float scale)
    {
        Vec3 toTarget = target - root;
        float distance = toTarget.Magnitude;
        Vec3 along = distance > 1e-5f ? toTarget / distance : Vec3.Down;
        float reach = upper + lower;
        scale = 1f;
        if (distance > reach * 0.999f)
            scale = MathF.Min(MathF.Max(1f, maxStretch), distance / (reach * 0.999f));
        float a = upper * scale, b = lower * scale;
        float d = Math.Clamp(distance, MathF.Abs(a - b) + 1e-4f, (a + b) * 0.999f);
        float cos = Math.Clamp((a * a + d * d - b * b) / (2f * a * d), -1f, 1f);
        float sin = MathF.Sqrt(1f - cos * cos);
        Vec3 side = bendHint - along * Vec3.Dot(bendHint, along);
        if (side.SqrMagnitude < 1e-8f) side = MathF.Abs(along.Y) < 0.9f ? Vec3.Up : Vec3.Forward;
        side = side.Normalized;
        joint = root + along * (a * cos) + side * (a * sin);
        end = root + along * d;
    }
}
