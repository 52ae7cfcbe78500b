using Tarvo.Core.Mathematics;

namespace Tarvo.Core.Engine;

/// <summary>A transform's cached world placement, valid while the transform is not marked dirty.</summary>
internal sealed class WorldPose
{
    public Mat4 LocalToWorld = Mat4.Identity;
    public Quat Rotation = Quat.Identity;
}
