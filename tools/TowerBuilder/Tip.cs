using Tarvo.Core.Mathematics;

namespace Tarvo.Tools.TowerBuilder;

/// <summary>
/// A move's tip as the builder lays it: a trigger box over the approach to the first place a move
/// is met, what the HUD says, and the point past the move (where the feet stand once it is done).
/// </summary>
public sealed record Tip(string Id, string Text, Vec3 Center, Vec3 Size, Vec3 Done);
