namespace Tarvo.Tools.TowerBuilder;

/// <summary>
/// A section's name, what fills each of its seven stretches (leg, target height, end of the stretch),
/// and optionally the height each stretch gains (seven values adding up to the section's 23.2 m).
/// </summary>
public sealed record SectionDesign(string Title, Action<Leg, float, float>[] Stretches, float[]? Rises = null);
