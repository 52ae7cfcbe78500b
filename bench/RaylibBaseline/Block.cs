using System.Numerics;

namespace Tarvo.RaylibBaseline;

/// <summary>One box of the scene: its whole placement (raylib's matrix layout) and its colour.</summary>
internal readonly record struct Block(Matrix4x4 Transform, Vector4 Color);
