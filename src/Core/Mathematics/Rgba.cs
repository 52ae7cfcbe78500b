/*
 * Carries a colour as four plain floats that nothing clamps on the way in, so a channel may leave
 * 0 to 1 until it is turned into bytes. Blending works on the stored floats as they are, alpha
 * included, and equality compares them exactly.
 */
using System.Globalization;

namespace Tarvo.Core.Mathematics;

/// <summary>Colour of four floats in 0 to 1.</summary>
public struct Rgba : IEquatable<Rgba>
{
    public float R;
    public float G;
    public float B;
    public float A;

    public Rgba(float r, float g, float b, float a = 1f) { R = r; G = g; B = b; A = a; }

    public static readonly Rgba White = new(1f, 1f, 1f, 1f);
    public static readonly Rgba Black = new(0f, 0f, 0f, 1f);
    public static readonly Rgba Red = new(1f, 0f, 0f, 1f);
    public static readonly Rgba Green = new(0f, 1f, 0f, 1f);
    public static readonly Rgba Cyan = new(0f, 1f, 1f, 1f);
    public static readonly Rgba Magenta = new(1f, 0f, 1f, 1f);
    public static readonly Rgba Clear = new(0f, 0f, 0f, 0f);

    public readonly Rgba WithAlpha(float a) => new(R, G, B, a);

    public static Rgba Lerp(in Rgba a, in Rgba b, float t)
    {
        // Limits t so the blend stops at a or b; Black to White at 0.25 gives 0.25 in R, G and B,
        // with alpha staying 1.
        t = MathUtil.Clamp01(t);
        return new Rgba(a.R + (b.R - a.R) * t, a.G + (b.G - a.G) * t, a.B + (b.B - a.B) * t, a.A + (b.A - a.A) * t);
    }

    /// <summary>Channels as bytes, rounded and clamped.</summary>
    public readonly (byte R, byte G, byte B, byte A) ToBytes() => (ToByte(R), ToByte(G), ToByte(B), ToByte(A));
    /// <summary>
    /// Clamping comes first because the cast needs 0 to 255. Halves round to the even number: 0.5
    /// gives 127.5, then 128.
    /// </summary>
    private static byte ToByte(float v) => (byte)MathF.Round(MathUtil.Clamp01(v) * 255f);

    public readonly bool Equals(Rgba o) => R == o.R && G == o.G && B == o.B && A == o.A;
    public override readonly bool Equals(object? obj) => obj is Rgba c && Equals(c);
    public override readonly int GetHashCode() => HashCode.Combine(R, G, B, A);
    public static bool operator ==(Rgba a, Rgba b) => a.Equals(b);
    public static bool operator !=(Rgba a, Rgba b) => !a.Equals(b);

    public override readonly string ToString() => string.Create(CultureInfo.InvariantCulture, $"RGBA({R:F3}, {G:F3}, {B:F3}, {A:F3})");
}
