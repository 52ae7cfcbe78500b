using Tarvo.Core.Designer;
using Tarvo.Core.Engine;
using Tarvo.Core.Mathematics;

namespace Tarvo.Core.Rendering;

/// <summary>Draws its object as a primitive (or a mesh) in one colour, lit by the main light.</summary>
[OnePerObject]
public sealed class MeshRenderer : Component
{
    public PrimitiveKind Kind = PrimitiveKind.Box;
    public Rgba Color = Rgba.White;
    public bool CastShadows = true;
    public bool ReceiveShadows = true;

    [Tooltip("Colour of a trim drawn along the top edges of a box, marking a ledge that can be grabbed; fully transparent for none")]
    public Rgba LedgeTrim = new(0f, 0f, 0f, 0f);

    [Tooltip("Width and height of the ledge trim, in world units")]
    [Min(0f)]
    public float LedgeTrimWidth = 0.09f;

    /// <summary>This renderer's index in the render world's list while registered, else -1.</summary>
    internal int RenderSlot = -1;

    /// <summary>Triangles for <see cref="PrimitiveKind.Mesh"/>; ignored for the other kinds.</summary>
    [HideInEditor]
    public MeshData? Mesh;

    /// <summary>
    /// How solid it is drawn, 0 (not drawn) to 1, on top of the colour's own alpha; set at run time, for
    /// example to fade the character out when the camera comes too close. Not saved with the scene.
    /// </summary>
    public float Opacity
    {
        get;
        set => field = float.IsFinite(value) ? Math.Clamp(value, 0f, 1f) : 1f;
    } = 1f;

    /// <summary>The colour as drawn: its alpha times <see cref="Opacity"/>.</summary>
    public Rgba DrawColor => new(Color.R, Color.G, Color.B, Color.A * Opacity);

    private int _boundsVersion = -1;
    private int _meshVersion = -1;
    private Aabb _worldBounds;
    private Mat4 _placedAt;

    /// <summary>The unit shape's box in local space.</summary>
    public Aabb LocalBounds => Kind switch
    {
        PrimitiveKind.Sphere => Aabb.FromCenterExtents(Vec3.Zero, new Vec3(0.5f, 0.5f, 0.5f)),
        PrimitiveKind.Capsule or PrimitiveKind.Cylinder => Aabb.FromCenterExtents(Vec3.Zero, new Vec3(0.5f, 1f, 0.5f)),
        PrimitiveKind.Plane => Aabb.FromCenterExtents(Vec3.Zero, new Vec3(0.5f, 0f, 0.5f)),
        PrimitiveKind.Mesh => Mesh?.Bounds ?? default,
        _ => Aabb.FromCenterExtents(Vec3.Zero, new Vec3(0.5f, 0.5f, 0.5f)),
    };

    /// <summary>The world-space box around the drawn shape, recomputed only when the object moves.</summary>
    public Aabb WorldBounds
    {
        get
        {
            int version = Transform.Version;
            int meshVersion = Mesh?.Version ?? 0;
            if (version != _boundsVersion || meshVersion != _meshVersion)
            {
                Mat4 matrix = Transform.LocalToWorldMatrix;
                // A transform written with the placement it already had is no move (a motor standing still does that every step).
                if (_boundsVersion != -1 && (meshVersion != _meshVersion || !SameMatrix(matrix, _placedAt))) LastMovedFrame = Time.FrameCount;
                _placedAt = matrix;
                _worldBounds = Transformed(LocalBounds, matrix);
                _boundsVersion = version;
                _meshVersion = meshVersion;
            }
            return _worldBounds;
        }
    }

    /// <summary>The frame in which its bounds were last found changed (it moved, or its shape did); far in the past for something that never moved.</summary>
    public int LastMovedFrame { get; private set; } = int.MinValue / 2;

    /// <summary>Forces the bounds to be recomputed after <see cref="Kind"/> changed.</summary>
    public void InvalidateBounds() => _boundsVersion = -1;

    protected override void OnEnabled() => Engine.Rendering.Register(this);
    protected override void OnDisabled() => Engine.Rendering.Unregister(this);

    private static bool SameMatrix(in Mat4 a, in Mat4 b)
    {
        for (int row = 0; row < 3; row++)
            for (int column = 0; column < 4; column++)
                if (a[row, column] != b[row, column]) return false;
        return true;
    }

    private static Aabb Transformed(in Aabb local, in Mat4 m)
    {
        Vec3 c = m.MultiplyPoint3x4(local.Center);
        Vec3 e = local.Extents;
        var extents = new Vec3(
            MathF.Abs(m.M00) * e.X + MathF.Abs(m.M01) * e.Y + MathF.Abs(m.M02) * e.Z,
            MathF.Abs(m.M10) * e.X + MathF.Abs(m.M11) * e.Y + MathF.Abs(m.M12) * e.Z,
            MathF.Abs(m.M20) * e.X + MathF.Abs(m.M21) * e.Y + MathF.Abs(m.M22) * e.Z);
        return Aabb.FromCenterExtents(c, extents);
    }
}
