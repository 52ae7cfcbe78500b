namespace Tarvo.Game.Rendering;

/// <summary>The few low-detail meshes the world round the scene is built from; clouds are drawn see-through, after the rest.</summary>
internal enum BackdropMesh
{
    Box,
    Blob,
    Cloud,
}
