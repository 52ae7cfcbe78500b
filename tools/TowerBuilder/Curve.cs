namespace Tarvo.Tools.TowerBuilder;

/// <summary>
/// How hard the hardest of each move is at a difficulty (0 at the foot, 1 at the top): every section
/// meets a beam, a gap and a high wall at least this hard, and none harder, so no figure eases going up.
/// Section 1's lessons sit at 0: the widest beam, the shortest gap, the lowest wall that needs a jump.
/// </summary>
public static class Curve
{
    /// <summary>The narrowest beam, 0.8 m at the foot, narrowing fast at first, down to 0.3 m.</summary>
    public static float BeamWidth(float d) => 0.3f + 0.5f * (1f - d) * (1f - d);

    /// <summary>The widest gap, 1.1 m at the foot (a body's width and a little: a short jump drops in, it does not wedge), to 2.3 m.</summary>
    public static float Gap(float d) => 1.1f + 1.2f * d;

    /// <summary>The tallest wall, 2.6 m at the foot (out of reach from standing, so it needs the jump), to 3 m.</summary>
    public static float HighWall(float d) => 2.6f + 0.4f * d;
}
