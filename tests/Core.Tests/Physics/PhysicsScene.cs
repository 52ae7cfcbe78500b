/*
 * Builds a fresh engine and fills it with named colliders for the physics tests. Each shape method
 * goes through Place, which creates the object and sets its transform and layer, then adds the
 * collider and sets its dimensions. The collider is returned, so a test can change it later or add
 * more components to its object.
 */
using Tarvo.Core.Engine;
using Tarvo.Core.Mathematics;
using Tarvo.Core.Physics;

namespace Tarvo.Core.Tests.Physics;

/// <summary>A small scene builder for physics tests: one engine, objects placed by world values.</summary>
public sealed class PhysicsScene
{
    public GameEngine Engine { get; } = new();
    public PhysicsWorld Physics => Engine.Physics;

    public SceneObject Place(string name, Vec3 position, Quat? rotation = null, Vec3? scale = null, int layer = 0)
    {
        SceneObject o = Engine.CreateObject(name);
        o.Transform.Position = position;
        o.Transform.Rotation = rotation ?? Quat.Identity;
        o.Transform.LocalScale = scale ?? Vec3.One;
        o.Layer = layer;
        return o;
    }

    /// <summary>
    /// Size is in the object's own space, so scale multiplies it: size 2 with scale 3 gives a box 6
    /// long.
    /// </summary>
    public BoxCollider Box(string name, Vec3 position, Vec3 size, Quat? rotation = null, Vec3? scale = null, int layer = 0, bool trigger = false)
    {
        var c = Place(name, position, rotation, scale, layer).AddComponent<BoxCollider>();
        c.Size = size;
        c.IsTrigger = trigger;
        return c;
    }

    public SphereCollider Sphere(string name, Vec3 position, float radius, Vec3? scale = null, int layer = 0)
    {
        var c = Place(name, position, null, scale, layer).AddComponent<SphereCollider>();
        c.Radius = radius;
        return c;
    }

    /// <summary>
    /// Height includes both round caps: radius 0.5 and height 3 leave an inner segment from -1 to
    /// 1. Direction 2 lays it along z.
    /// </summary>
    public CapsuleCollider Capsule(string name, Vec3 position, float radius, float height, int direction = 1, Quat? rotation = null, Vec3? scale = null)
    {
        var c = Place(name, position, rotation, scale).AddComponent<CapsuleCollider>();
        c.Radius = radius;
        c.Height = height;
        c.Direction = direction;
        return c;
    }

    /// <summary>A closed cube mesh of the given size around the object's origin.</summary>
    public MeshCollider CubeMesh(string name, Vec3 position, Vec3 size, Quat? rotation = null, Vec3? scale = null)
    {
        var c = Place(name, position, rotation, scale).AddComponent<MeshCollider>();
        Vec3 h = size * 0.5f;
        // Corners 0 to 3 lie on the -z face and 4 to 7 on the +z face, in the same order around.
        Vec3[] v =
        [
            new(-h.X, -h.Y, -h.Z), new(h.X, -h.Y, -h.Z), new(h.X, h.Y, -h.Z), new(-h.X, h.Y, -h.Z),
            new(-h.X, -h.Y, h.Z), new(h.X, -h.Y, h.Z), new(h.X, h.Y, h.Z), new(-h.X, h.Y, h.Z),
        ];
        // Each triangle a, b, c is ordered so that (b - a) × (c - a) points out of the cube;
        // swapping two indices would turn that face inward.
        int[] i =
        [
            0, 2, 1, 0, 3, 2, // -z
            4, 5, 6, 4, 6, 7, // +z
            0, 1, 5, 0, 5, 4, // -y
            3, 7, 6, 3, 6, 2, // +y
            0, 4, 7, 0, 7, 3, // -x
            1, 2, 6, 1, 6, 5, // +x
        ];
        c.SetMesh(v, i);
        return c;
    }
}
