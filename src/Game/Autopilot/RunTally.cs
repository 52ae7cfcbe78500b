/*
 * Collects a session's totals in plain mutable fields that other code fills in; only the best time
 * is worked out here.
 */
namespace Tarvo.Game.Autopilot;

/// <summary>What the runs of a session came to, as the report gives it.</summary>
internal sealed class RunTally
{
    public int Runs;
    public int RunsFinished;
    public readonly List<double> RunTimes = [];
    public readonly List<(int Run, string Reason)> Failures = [];
    public float MaxHeight = float.NegativeInfinity;
    public float MinHeight = float.PositiveInfinity;
    public int FramesBelowFloor;
    public int LongFalls;
    public int ObjectsAtStart;
    public int ObjectsAtEnd;
    public int CollidersAtStart;
    public int CollidersAtEnd;
    public double SimulatedSeconds;
    public double WallSeconds;
    /// <summary>
    /// Null while no time is listed, because Min throws on an empty list of doubles.
    /// </summary>
    public double? BestTime => RunTimes.Count > 0 ? RunTimes.Min() : null;
}
