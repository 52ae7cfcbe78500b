using Tarvo.Core.Mathematics;

namespace Tarvo.Tools.TowerBuilder;

/// <summary>
/// The tower's colours by height: green at the foot through yellow, orange, red, magenta and violet to a
/// deep blue at the top, so a glance at the blocks tells how high the player is.
/// </summary>
public static class Palette
{
    public const float TowerHeight = 400f;

    public static readonly Rgba Trim = new(0.98f, 0.8f, 0.3f, 1f);
    public static readonly Rgba Rail = new(0.32f, 0.33f, 0.36f, 1f);
    public static readonly Rgba StartPad = new(0.92f, 0.92f, 0.95f, 1f);
    public static readonly Rgba Finish = new(1f, 0.84f, 0.25f, 1f);
    public static readonly Rgba Prop = new(0.95f, 0.45f, 0.75f, 1f);

    /// <summary>The block colour at a world height.</summary>
    public static Rgba Block(float worldY)
    {
        float t = Math.Clamp(worldY / TowerHeight, 0f, 1f);
        float hue = 125f - 255f * t;
        if (hue < 0f) hue += 360f;
        return FromHsv(hue, 0.55f + 0.15f * t, 0.88f - 0.2f * t);
    }

    /// <summary>A section's floor: the block colour of its base, darker.</summary>
    public static Rgba Floor(float worldY)
    {
        Rgba c = Block(worldY);
        return new Rgba(c.R * 0.62f, c.G * 0.62f, c.B * 0.62f, 1f);
    }

    /// <summary>What holds a piece up from the floor: its colour, darker, so the surface walked on stands out.</summary>
    public static Rgba Support(Rgba piece) => new(piece.R * 0.78f, piece.G * 0.78f, piece.B * 0.78f, 1f);

    private static Rgba FromHsv(float hue, float saturation, float value)
    {
        float c = value * saturation;
        float h = hue / 60f;
        float x = c * (1f - MathF.Abs(h % 2f - 1f));
        (float r, float g, float b) = (int)h switch
        {
            0 => (c, x, 0f),
            1 => (x, c, 0f),
            2 => (0f, c, x),
            3 => (0f, x, c),
            4 => (x, 0f, c),
            _ => (c, 0f, x),
        };
        float m = value - c;
        return new Rgba(Round(r + m), Round(g + m), Round(b + m), 1f);
    }

    private static float Round(float v) => MathF.Round(v, 3);
}
