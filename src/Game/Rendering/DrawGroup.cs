using Raylib_cs;

namespace Tarvo.Game.Rendering;

/// <summary>A run of instances of one mesh drawn with the same per-draw settings.</summary>
internal readonly record struct DrawGroup(Mesh Mesh, int First, int Count, int Flags);
