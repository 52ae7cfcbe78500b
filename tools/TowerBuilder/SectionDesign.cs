namespace Tarvo.Tools.TowerBuilder;

/// <summary>A section's name and what fills each of its seven stretches (leg, target height, end of the stretch).</summary>
public sealed record SectionDesign(string Title, Action<Leg, float, float>[] Stretches);
