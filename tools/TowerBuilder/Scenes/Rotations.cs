using Tarvo.Core.Mathematics;

namespace Tarvo.Tools.TowerBuilder.Scenes;

/// <summary>Turns about one axis, rounded to seven places as the files keep them.</summary>
public static class Rotations
{
    public static Quat AboutX(double degrees)
    {
        double half = degrees * Math.PI / 360.0;
        return new Quat((float)Math.Round(Math.Sin(half), 7), 0f, 0f, (float)Math.Round(Math.Cos(half), 7));
    }
}
