using Tarvo.Core.Mathematics;

namespace Tarvo.Game.Rendering;

/// <summary>One shape of the world round the scene: its mesh, placement, colour and box, and how much thinner fog is for it.</summary>
internal readonly record struct BackdropPiece(BackdropMesh Mesh, Mat4 Model, Rgba Color, Aabb Bounds, float FogThinning);
