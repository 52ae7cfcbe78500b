using Tarvo.Controller.Motor;
using Tarvo.Core.Designer;
using Tarvo.Core.Engine;
using Tarvo.Core.Mathematics;
using Tarvo.Core.Physics;
using Tarvo.Core.Rendering;

namespace Tarvo.Presentation;

/// <summary>
/// A soft dark blob on whatever is straight under the character, found by a cast down each frame, so a jump
/// shows where it will come down; drawn whether real-time shadows are on or not. A few stacked discs, each
/// wider and fainter, make its soft edge. Put it on the motor's object.
/// </summary>
[OnePerObject]
public sealed class ContactShadow : Component
{
    private const int Rings = 3;

    private readonly CastHit[] _hits = new CastHit[8];
    private readonly SceneTransform?[] _rings = new SceneTransform?[Rings];
    private readonly MeshRenderer?[] _renderers = new MeshRenderer?[Rings];
    private LocomotionMotor? _motor;

    [DesignerField, Tooltip("Radius of the blob under a standing character, metres"), Min(0.05f)]
    public float Radius { get; set; } = 0.55f;

    [DesignerField, Tooltip("Darkness of the blob's centre under a standing character, 0 to 1"), Range(0f, 1f)]
    public float Darkness { get; set; } = 0.42f;

    [DesignerField, Tooltip("Farthest the ground is looked for below the feet, metres; beyond it no blob"), Min(0.5f)]
    public float Reach { get; set; } = 40f;

    /// <summary>Where the blob lies this frame, and whether it is shown.</summary>
    public Vec3 Point => _point;
    public bool Shown => _shown;

    private Vec3 _point;
    private bool _shown;

    protected override void OnStart()
    {
        _motor = GetComponent<LocomotionMotor>();
        if (_motor is null || !Engine.PresentationEnabled) return;
        for (int i = 0; i < Rings; i++)
        {
            // Loose in the scene, not under the character: the blob lies flat on the ground whatever the body does.
            SceneObject o = Engine.CreateObject("Contact Shadow " + (i + 1), null, Object.Scene, suspended: false);
            MeshRenderer r = o.AddComponent<MeshRenderer>();
            r.Kind = PrimitiveKind.Cylinder;
            r.CastShadows = false;
            r.ReceiveShadows = false;
            r.Opacity = 0f;
            r.InvalidateBounds();
            _rings[i] = o.Transform;
            _renderers[i] = r;
        }
    }

    protected override void OnDestroyed()
    {
        for (int i = 0; i < Rings; i++)
            if (_rings[i] is { } t && !t.Object.IsDestroyed) Engine.Destroy(t.Object);
    }

    protected override void OnLateStep()
    {
        LocomotionMotor? motor = _motor;
        if (motor is null || motor.IsDestroyed || _renderers[0] is null) return;
        Vec3 feet = motor.PresentedPosition;
        int n;
        using (Engine.Physics.Ignore(motor.Object))
            n = Engine.Physics.RayCast(new Ray(feet + Vec3.Up * 0.3f, Vec3.Down), _hits, Reach + 0.3f, motor.CollisionMask);
        int best = -1;
        for (int i = 0; i < n; i++)
            if (_hits[i].Normal.Y > 0.3f && (best < 0 || _hits[i].Distance < _hits[best].Distance)) best = i;
        _shown = best >= 0 && Enabled;
        float fade = 0f, height = 0f;
        if (_shown)
        {
            _point = _hits[best].Point;
            height = MathF.Max(0f, feet.Y - Point.Y);
            // Higher up it spreads a little and fades, gone at the end of its reach.
            fade = MathUtil.Clamp01(1f - height / Reach) / (1f + height * 0.12f);
        }
        Quat tilt = Shown ? Quat.FromToRotation(Vec3.Up, _hits[best].Normal) : Quat.Identity;
        for (int i = 0; i < Rings; i++)
        {
            MeshRenderer r = _renderers[i]!;
            float share = (i + 1f) / Rings;
            float radius = Radius * (0.55f + 0.45f * share) * (1f + height * 0.04f);
            r.Color = new Rgba(0.02f, 0.03f, 0.05f, Darkness * 0.55f * fade);
            r.Opacity = Shown ? 1f : 0f;
            if (!Shown) continue;
            // Stacked a hair apart so each wider ring shows round the one above it.
            SceneTransform t = _rings[i]!;
            t.SetPositionAndRotation(Point + _hits[best].Normal * (0.012f + 0.004f * (Rings - i)), tilt);
            t.LocalScale = new Vec3(radius * 2f, 0.002f, radius * 2f);
        }
    }
}
