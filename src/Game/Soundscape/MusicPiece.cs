namespace Tarvo.Game.Soundscape;

/// <summary>Which music a scene plays.</summary>
public enum MusicPiece
{
    /// <summary>The title's calm loop.</summary>
    Title,

    /// <summary>The climb's loop, whose layers build with height.</summary>
    Climb,
}
