using Tarvo.Core.Mathematics;
using Tarvo.Core.Rendering;

namespace Tarvo.Tools.TowerBuilder;

/// <summary>One object of a section: a shape with its colour, solid unless it is trim.</summary>
public sealed record Piece(string Name, Vec3 Center, Vec3 Size, Quat Rotation, Rgba Colour, bool Solid, PrimitiveKind Kind = PrimitiveKind.Box)
{
    /// <summary>True for the props a <c>Rotator</c> will turn; their names are listed in docs/TOWER.md.</summary>
    public bool TurningProp { get; init; }

    /// <summary>A rail: on the Rail layer, which no climb grabs, so a rail stops a player and is never climbed onto.</summary>
    public bool IsRail { get; init; }

    /// <summary>An unseen wall: a collider on the Ignore Raycast layer with no renderer, which the camera passes through and no climb grabs.</summary>
    public bool Unseen { get; init; }
}
