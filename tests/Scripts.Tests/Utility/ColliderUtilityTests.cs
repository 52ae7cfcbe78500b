/*
 * Checks the box that LocaliseColliderBounds puts around a collider, expressed in the space of a
 * target transform. The tests place a target and a holder object, give the holder a collider and
 * compare the centre and the half-size extents within a small tolerance. A log sink attached in
 * the constructor catches what the utility reports, so tests can also tell a quiet empty box from
 * one that comes with an error.
 */
using Tarvo.Core.Diagnostics;
using Tarvo.Core.Engine;
using Tarvo.Core.Mathematics;
using Tarvo.Core.Physics;
using Tarvo.Utility;

namespace Tarvo.Scripts.Tests.Utility;

public sealed class ColliderUtilityTests
{
    /// <summary>
    /// xUnit makes a new instance of the class for each test case, so objects and log entries do
    /// not carry over between cases.
    /// </summary>
    private readonly GameEngine _engine = new();
    private readonly MemoryLogSink _log = new();

    public ColliderUtilityTests() => _engine.Log.AddSink(_log);

    /// <summary>
    /// Extents are half sizes, so a 1 by 2 by 3 box has (0.5, 1, 1.5). A target yaw of 90 degrees
    /// swaps x and z; at 45 degrees both become (0.5 + 1.5) * cos 45°, about 1.414. A holder scale
    /// of 2 doubles the centre offset as well as the size, and negative sizes still give positive
    /// extents.
    /// </summary>
    public static TheoryData<string, float, float, Vec3, Vec3> Shapes => new()
    {
        // kind, collider scale, target yaw, expected centre, expected extents
        { "box", 1f, 0f, new Vec3(0f, 1f, 0f), new Vec3(0.5f, 1f, 0.5f) },
        { "box", 2f, 0f, new Vec3(0f, 2f, 0f), new Vec3(1f, 2f, 1f) },
        { "box123", 1f, 90f, Vec3.Zero, new Vec3(1.5f, 1f, 0.5f) },
        { "box123", 1f, 45f, Vec3.Zero, new Vec3(2f * MathF.Cos(MathF.PI / 4f), 1f, 2f * MathF.Cos(MathF.PI / 4f)) },
        { "negativeBox", 1f, 0f, Vec3.Zero, new Vec3(0.5f, 1f, 1.5f) },
        { "sphere", 1f, 0f, new Vec3(0f, 0.5f, 0f), new Vec3(0.3f, 0.3f, 0.3f) },
        { "capsule", 1f, 0f, Vec3.Zero, new Vec3(0.5f, 1f, 0.5f) },
        { "capsuleX", 1f, 0f, Vec3.Zero, new Vec3(0.5f, 1f, 0.5f) },
        { "shortCapsule", 1f, 0f, Vec3.Zero, new Vec3(0.5f, 0.25f, 0.5f) },
    };

    [Theory]
    [MemberData(nameof(Shapes))]
    public void Shape_box_is_expressed_in_the_target_space(string kind, float scale, float targetYaw, Vec3 center, Vec3 extents)
    {
        SceneObject target = _engine.CreateObject("Target");
        // The target is turned and the holder is not, so the box has to be rotated into the
        // target's axes to match the table.
        target.Transform.Rotation = Quat.AngleAxis(targetYaw, Vec3.Up);
        SceneObject holder = _engine.CreateObject("Holder");
        holder.Transform.LocalScale = Vec3.One * scale;
        // A kind that is in the table but not here throws, so a misspelt row fails instead of
        // testing the wrong shape.
        Collider collider = kind switch
        {
            "box" => Box(holder, new Vec3(0f, 1f, 0f), new Vec3(1f, 2f, 1f)),
            "box123" => Box(holder, Vec3.Zero, new Vec3(1f, 2f, 3f)),
            "negativeBox" => Box(holder, Vec3.Zero, new Vec3(-1f, 2f, -3f)),
            "sphere" => Sphere(holder, new Vec3(0f, 0.5f, 0f), 0.3f),
            "capsule" => Capsule(holder, 0.5f, 2f, 1),
            "capsuleX" => Capsule(holder, 0.5f, 2f, 0),
            "shortCapsule" => Capsule(holder, 0.5f, 0.5f, 1),
            _ => throw new ArgumentOutOfRangeException(nameof(kind)),
        };

        Aabb box = collider.LocaliseColliderBounds(target.Transform);

        AssertClose(center, box.Center);
        AssertClose(extents, box.Extents);
    }

    [Fact]
    public void Collider_and_target_placements_both_carry_through()
    {
        SceneObject target = _engine.CreateObject("Target");
        target.Transform.Position = new Vec3(10f, 0f, 0f);
        target.Transform.LocalScale = Vec3.One * 2f;
        SceneObject holder = _engine.CreateObject("Holder");
        holder.Transform.Position = new Vec3(14f, 2f, 0f);

        Aabb box = Box(holder, Vec3.Zero, new Vec3(2f, 2f, 2f)).LocaliseColliderBounds(target.Transform);

        // 4 right and 2 up of the target, halved by the target's scale.
        AssertClose(new Vec3(2f, 1f, 0f), box.Center);
        // A side of 2 has a half size of 1, and the target's scale of 2 halves that to 0.5.
        AssertClose(new Vec3(0.5f, 0.5f, 0.5f), box.Extents);
    }

    [Fact]
    public void Mesh_box_spans_its_vertices_and_is_empty_without_any()
    {
        SceneObject target = _engine.CreateObject("Target");
        SceneObject holder = _engine.CreateObject("Holder");
        holder.Transform.Position = new Vec3(0f, 3f, 0f);
        MeshCollider mesh = holder.AddComponent<MeshCollider>();

        // The vertices span -1 to 1, 0 to 2 and 0 to 4, so their middle is (0, 1, 2), and the
        // holder's height of 3 lifts it to (0, 4, 2).
        mesh.SetMesh([new Vec3(-1f, 0f, 0f), new Vec3(1f, 2f, 0f), new Vec3(0f, 0f, 4f)], [0, 1, 2]);
        Aabb spanned = mesh.LocaliseColliderBounds(target.Transform);
        AssertClose(new Vec3(0f, 4f, 2f), spanned.Center);
        AssertClose(new Vec3(1f, 1f, 2f), spanned.Extents);

        // One vertex and no triangles still give a place, because the box is taken from the
        // vertices and not from the indices.
        mesh.SetMesh([new Vec3(1f, 1f, 1f)], []);
        Aabb single = mesh.LocaliseColliderBounds(target.Transform);
        AssertClose(new Vec3(1f, 4f, 1f), single.Center);
        AssertClose(Vec3.Zero, single.Extents);

        // With no mesh the box shrinks to the holder's origin. The check at the end shows that
        // this is not logged as an error.
        mesh.Mesh = null;
        Aabb none = mesh.LocaliseColliderBounds(target.Transform);
        AssertClose(new Vec3(0f, 3f, 0f), none.Center);
        AssertClose(Vec3.Zero, none.Extents);
        Assert.Empty(_log.Messages(LogLevel.Error));
    }

    [Fact]
    public void Unsupported_kind_logs_an_error_and_gives_a_zero_box_at_its_origin()
    {
        SceneObject target = _engine.CreateObject("Target");
        target.Transform.Position = new Vec3(1f, 0f, 0f);
        SceneObject holder = _engine.CreateObject("Oddity");
        holder.Transform.Position = new Vec3(1f, 5f, 2f);
        OddCollider odd = holder.AddComponent<OddCollider>();

        Aabb box = odd.LocaliseColliderBounds(target.Transform);

        // The origin of the collider relative to the target: (1, 5, 2) - (1, 0, 0).
        AssertClose(new Vec3(0f, 5f, 2f), box.Center);
        AssertClose(Vec3.Zero, box.Extents);
        LogEntry entry = Assert.Single(_log.Entries, e => e.Level == LogLevel.Error);
        Assert.Equal("[ColliderUtility] Unsupported collider type Oddity (OddCollider)", entry.Message);
        Assert.Same(odd, entry.Context);
    }

    [Fact]
    public void Missing_arguments_are_caller_errors()
    {
        SceneObject target = _engine.CreateObject("Target");
        BoxCollider box = Box(_engine.CreateObject("Holder"), Vec3.Zero, Vec3.One);

        // A null collider cannot lead to an engine, so one is made current to receive the log
        // message.
        using (_engine.MakeCurrent())
            Assert.Throws<ArgumentNullException>(() => ColliderUtility.LocaliseColliderBounds(null!, target.Transform));
        // The error is logged before the exception leaves, and the message ends where the name and
        // type would stand.
        Assert.Equal("[ColliderUtility] Unsupported collider type ", Assert.Single(_log.Messages(LogLevel.Error)));
        Assert.Throws<ArgumentNullException>(() => box.LocaliseColliderBounds(null!));
    }

    private static BoxCollider Box(SceneObject holder, Vec3 center, Vec3 size)
    {
        BoxCollider box = holder.AddComponent<BoxCollider>();
        box.Center = center;
        box.Size = size;
        return box;
    }

    private static SphereCollider Sphere(SceneObject holder, Vec3 center, float radius)
    {
        SphereCollider sphere = holder.AddComponent<SphereCollider>();
        sphere.Center = center;
        sphere.Radius = radius;
        return sphere;
    }

    private static CapsuleCollider Capsule(SceneObject holder, float radius, float height, int direction)
    {
        CapsuleCollider capsule = holder.AddComponent<CapsuleCollider>();
        capsule.Radius = radius;
        capsule.Height = height;
        capsule.Direction = direction;
        return capsule;
    }

    /// <summary>
    /// The tolerance applies to the length of the difference vector, not to each component, and
    /// absorbs rounding from rotations.
    /// </summary>
    private static void AssertClose(Vec3 expected, Vec3 actual) =>
        Assert.True((expected - actual).Magnitude < 1e-4f, $"expected {expected:F4}, got {actual:F4}");
}
