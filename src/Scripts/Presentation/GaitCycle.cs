using Tarvo.Core.Mathematics;

namespace Tarvo.Presentation;

/// <summary>
/// The walk and run cycle. The phase moves on by the distance travelled over the cycle's length, never by
/// time, and a planted foot moves back under the body exactly as far as the body moves on, so the feet never
/// slide on the ground at any speed. Running, each foot is planted for a shorter share of the cycle.
/// </summary>
public sealed class GaitCycle
{
    private float _stride = 0.6f, _stance = 0.5f;

    /// <summary>Where in the cycle the left foot is: from 0 it is planted for <see cref="StanceShare"/> of the cycle, then swings forward.</summary>
    public float Phase { get; private set; }

    /// <summary>How far a planted foot moves back under the body, metres.</summary>
    public float Stride => _stride;

    /// <summary>Share of the cycle a foot spends on the ground: a half walking, less running.</summary>
    public float StanceShare => _stance;

    /// <summary>Feet that touched down since the cycle began; each one is a footstep.</summary>
    public int Steps { get; private set; }

    public static float StrideFor(float speed) => Math.Clamp(0.4f + 0.09f * speed, 0.5f, 1f);

    public static float StanceFor(float speed) => MathUtil.LerpUnclamped(0.5f, 0.36f, MathUtil.Clamp01((speed - 4f) / 3f));

    /// <summary>Moves the cycle on by <paramref name="distance"/> metres travelled at <paramref name="speed"/>.</summary>
    public void Advance(float distance, float speed, float deltaTime)
    {
        float k = MathUtil.Damp(5f, deltaTime);
        _stride = MathUtil.LerpUnclamped(_stride, StrideFor(speed), k);
        _stance = MathUtil.LerpUnclamped(_stance, StanceFor(speed), k);
        float before = Phase;
        float next = before + distance * _stance / _stride;
        // A foot plants at phase 0 (left) and 0.5 (right).
        if (before < 0.5f && next >= 0.5f) Steps++;
        if (next >= 1f) { Steps++; next -= MathF.Floor(next); }
        Phase = next;
    }

    /// <summary>
    /// The foot's offset along the direction of travel and its lift, for a foot at <paramref name="footPhase"/>:
    /// planted, it moves back from half a stride ahead to half a stride behind; swinging, it lifts and comes forward.
    /// </summary>
    public void Foot(float footPhase, float lift, out float along, out float up)
    {
        float q = footPhase - MathF.Floor(footPhase);
        if (q < _stance)
        {
            along = _stride * (0.5f - q / _stance);
            up = 0f;
            return;
        }
        float s = (q - _stance) / (1f - _stance);
        float eased = s * s * (3f - 2f * s);
        along = _stride * (eased - 0.5f);
        up = MathF.Sin(s * MathF.PI) * lift;
    }
}
