using Tarvo.Core.Designer;
using Tarvo.Core.Engine;
using Tarvo.Core.Mathematics;

namespace Tarvo.Core.Rendering;

/// <summary>
/// The scene's view: placed by its object, looking along its forward axis. The renderer uses the main camera
/// (tagged "MainCamera", or else the first enabled one).
/// </summary>
[OnePerObject]
public sealed class Camera : Component
{
    public const string MainCameraTag = "MainCamera";

    [Tooltip("Vertical field of view in degrees")]
    [Range(1f, 179f)]
    public float FieldOfView = 60f;

    [Tooltip("Nearest distance that is drawn")]
    [Min(0.01f)]
    public float NearClipPlane = 0.3f;

    [Tooltip("Farthest distance that is drawn")]
    public float FarClipPlane = 1000f;

    /// <summary>World space to the camera's right-handed view space (looking down -z), as the renderer's clip space wants it.</summary>
    public Mat4 ViewMatrix
    {
        get
        {
            Mat4 worldToCamera = Mat4.TRS(Transform.Position, Transform.Rotation, Vec3.One).InverseAffine;
            Mat4 flipZ = Mat4.Scale(new Vec3(1f, 1f, -1f));
            return flipZ * worldToCamera;
        }
    }

    /// <summary>OpenGL-style perspective for a surface of the given width over height; bad planes are pulled into a usable order.</summary>
    public Mat4 ProjectionMatrix(float aspect)
    {
        float near = MathF.Max(0.01f, NearClipPlane);
        float far = MathF.Max(near + 0.01f, FarClipPlane);
        float fov = Math.Clamp(FieldOfView, 1f, 179f);
        if (!(aspect > 0f) || !float.IsFinite(aspect)) aspect = 1f;
        float f = 1f / MathF.Tan(fov * MathF.PI / 360f);
        Mat4 m = default;
        m.M00 = f / aspect;
        m.M11 = f;
        m.M22 = (far + near) / (near - far);
        m.M23 = 2f * far * near / (near - far);
        m.M32 = -1f;
        return m;
    }

    public Frustum GetFrustum(float aspect) => Frustum.FromViewProjection(ProjectionMatrix(aspect) * ViewMatrix);

    protected override void OnEnabled() => Engine.Rendering.Register(this);
    protected override void OnDisabled() => Engine.Rendering.Unregister(this);
}
