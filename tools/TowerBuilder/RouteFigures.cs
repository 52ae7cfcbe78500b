namespace Tarvo.Tools.TowerBuilder;

/// <summary>
/// A section's three measured figures, each with the order of the route waypoint where it is met:
/// the narrowest ground walked, the widest gap jumped and the tallest climb, in metres.
/// </summary>
public sealed record RouteFigures(
    string Section, float NarrowestWalk, int NarrowestWalkAt, float WidestGap, int WidestGapAt, float TallestClimb, int TallestClimbAt);
