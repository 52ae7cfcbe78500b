using Tarvo.Controller.Motor;
using Tarvo.Core.Designer;
using Tarvo.Core.Engine;
using Tarvo.Core.Mathematics;
using Tarvo.Core.Physics;
using Tarvo.Core.Rendering;
using CameraComponent = Tarvo.Core.Rendering.Camera;

namespace Tarvo.Controller.Camera;

/// <summary>
/// Fades the followed character out as the camera closes in on it (a wall behind the character pulls the
/// camera in), and hides it before the camera could reach its surface, so the view never fills with the
/// character's colour and the near plane never cuts through it. Put on the camera, after its
/// <see cref="ThirdPersonCamera"/>; it reads where the character is drawn this frame.
/// </summary>
[OnePerObject]
public sealed class CharacterCameraFade : Component
{
    private readonly List<MeshRenderer> _renderers = [];
    private ThirdPersonCamera? _follow;
    private CameraComponent? _camera;
    private LocomotionMotor? _collected;

    [DesignerField, Tooltip("Distance from the character's surface at which it starts to fade"), Min(0f)]
    public float FadeStartDistance { get; set; } = 0.9f;

    [DesignerField, Tooltip("Distance from the character's surface at which it is gone; never less than the near plane needs"), Min(0f)]
    public float HiddenDistance { get; set; } = 0.25f;

    /// <summary>The opacity given to the character at the last step.</summary>
    public float CurrentOpacity { get; private set; } = 1f;

    /// <summary>How far the camera was from the character's surface at the last step.</summary>
    public float SurfaceDistance { get; private set; } = float.PositiveInfinity;

    protected override void OnStart()
    {
        _follow = GetComponent<ThirdPersonCamera>();
        _camera = GetComponent<CameraComponent>();
    }

    protected override void OnLateStep() => Step();

    protected override void OnDisabled() => Apply(1f);

    /// <summary>The surface distance below which the near plane's corners could reach into the character.</summary>
    public float NearPlaneReach
    {
        get
        {
            if (_camera is null) return 0f;
            float near = MathF.Max(0.01f, _camera.NearClipPlane);
            // The near plane's corner on a window up to three times wider than tall, plus a small margin.
            float tan = MathF.Tan(Math.Clamp(_camera.FieldOfView, 1f, 179f) * MathUtil.Deg2Rad * 0.5f);
            return near * MathF.Sqrt(1f + tan * tan * (1f + 9f)) + 0.02f;
        }
    }

    /// <summary>Measures the camera's distance to the drawn character and sets its renderers' opacity.</summary>
    public void Step()
    {
        LocomotionMotor? motor = _follow?.Character;
        if (motor is null || motor.IsDestroyed)
        {
            CurrentOpacity = 1f;
            return;
        }
        if (!ReferenceEquals(motor, _collected)) Collect(motor);
        SurfaceDistance = DistanceToSurface(motor, Transform.Position);
        float hidden = MathF.Max(HiddenDistance, NearPlaneReach);
        float start = MathF.Max(FadeStartDistance, hidden + 0.01f);
        float t = Math.Clamp((SurfaceDistance - hidden) / (start - hidden), 0f, 1f);
        Apply(t * t * (3f - 2f * t));
    }

    private void Collect(LocomotionMotor motor)
    {
        Apply(1f);
        _renderers.Clear();
        motor.Object.GetComponentsInChildren(includeInactive: true, _renderers);
        _collected = motor;
    }

    private void Apply(float opacity)
    {
        CurrentOpacity = opacity;
        for (int i = 0; i < _renderers.Count; i++)
            if (!_renderers[i].IsDestroyed) _renderers[i].Opacity = opacity;
    }

    // The capsule where it is drawn this frame (between fixed steps), or a person-sized one without a capsule.
    private static float DistanceToSurface(LocomotionMotor motor, in Vec3 point)
    {
        Vec3 shift = motor.PresentedPosition - motor.Position;
        Vec3 a, b;
        float radius;
        CapsuleCollider? capsule = motor.GetComponent<CapsuleCollider>();
        if (capsule is not null && !capsule.IsDestroyed) capsule.GetWorldSegment(out a, out b, out radius);
        else
        {
            a = motor.Position + new Vec3(0f, 0.4f, 0f);
            b = motor.Position + new Vec3(0f, 1.4f, 0f);
            radius = 0.4f;
        }
        a += shift;
        b += shift;
        Vec3 ab = b - a;
        float len = ab.SqrMagnitude;
        float t = len > 1e-8f ? Math.Clamp(Vec3.Dot(point - a, ab) / len, 0f, 1f) : 0f;
        return Vec3.Distance(point, a + ab * t) - radius;
    }
}
