using Tarvo.Controller.Abilities;
using Tarvo.Core.Debugging;
using Tarvo.Core.Designer;
using Tarvo.Core.Engine;
using Tarvo.Core.Mathematics;
using Tarvo.Core.Physics;
using Tarvo.Utility;

namespace Tarvo.Character;

/// <summary>
/// Ledge climbing. When asked whether it may start, it looks for a climbable wall in front of the
/// upper body, a flat static ledge on top of it within reach and a free path up and across; a yes
/// records the start and grab points. While active it carries the character onto the ledge along
/// the designer's curves, then stops and marks the character grounded.
/// </summary>
[OnePerObject]
public sealed partial class Climbing : CharacterAbility
{
    private const string DEBUG_OUTPUT_FORMAT =
        "[Climbing] CanStartAbility ({6}):\n\tbase.CanStartAbility: {0}\n\tHasClimbingInput: {1}\n\tIsPlayerFalling: {2}\n\tIsClimbableWallInFront: {3}\n\tHasLedgeToGrab: {4}\n\tIsPathClear: {5}\n\tSetupClimbStart: {6}";

    private static readonly Rgba s_grabPointColor = new(1f, 0f, 1f, 1f);

    private SceneTransform? _hostTf;
    private Aabb _localBounds;
    private CastHit[] _hitBuffer = [];
    private float _timer;
    private Vec3 _lerpStart;
    private Vec3 _lerpEnd;
    private DebugRaycastColorState _debugColorState = DebugRaycastColorState.HitSuccess;
    private ClimbCheckStage _debugStage;

    private GeneralRaycastSettingsContainer _generalRaycastSettings = new();
    private InitialDetectionSettingsContainer _initialDetectionSettings = new();
    private LedgeDetectionSettingsContainer _ledgeDetectionSettings = new();
    private AnimationSettingsContainer _animationSettings = new();

    [DesignerField, Tooltip("The collection of debug settings that will be used to show different settings in scene")]
    private DebugSettingsContainer _debugSettings = new();

    public Climbing()
    {
        // The climb places the character itself each update; gravity, collision response and
        // input-driven movement would only fight it.
        SuspendGravity = true;
        SuspendCollision = true;
        SuspendRootMotion = true;
        // A climb owns the character until it ends: a jump pressed mid-climb must not start.
        Priority = 10;
        BlockLowerPriority = true;
    }

    [DesignerField, Tooltip("The collection of settings that will be used to process raycast operations during the operation of the ability")]
    public GeneralRaycastSettingsContainer GeneralRaycastSettings
    {
        get => _generalRaycastSettings;
        private set => _generalRaycastSettings = value;
    }

    [DesignerField, Tooltip("The collection of settings that will be used to initially detect a wall that can be climbed")]
    public InitialDetectionSettingsContainer InitialDetectionSettings
    {
        get => _initialDetectionSettings;
        private set => _initialDetectionSettings = value;
    }

    [DesignerField, Tooltip("The collection of settings that will be used to find a ledge within the environment that can be climbed")]
    public LedgeDetectionSettingsContainer LedgeDetectionSettings
    {
        get => _ledgeDetectionSettings;
        private set => _ledgeDetectionSettings = value;
    }

    [DesignerField, Tooltip("The collection of settings that will be used to animate the player from the climb start to end")]
    public AnimationSettingsContainer AnimationSettings
    {
        get => _animationSettings;
        private set => _animationSettings = value;
    }

    // Read-only views of the working state for diagnostics and tests.
    internal Aabb LocalBounds => _localBounds;
    internal ClimbCheckStage DebugStage => _debugStage;
    internal float Timer => _timer;
    internal Vec3 LerpStart => _lerpStart;
    internal Vec3 LerpEnd => _lerpEnd;
    internal int HitBufferLength => _hitBuffer.Length;

    /// <summary>A copy of the hit the last successful cast detected.</summary>
    private CastHit Detected => _hitBuffer[0];

    /// <summary>Debug output is on and the running check is among the visualised stages.</summary>
    private bool VisualiseStage => _debugSettings.Output && (_debugStage & ~_debugSettings.VisualisedStages) == 0;

    // ------------------------------------------------------------------ initialise

    protected override void OnInitialize(SceneObject host)
    {
        base.OnInitialize(host);
        _hostTf = host.Transform;

        Collider[] colliders = Motor.Colliders;
        int count = Math.Min(Motor.ColliderCount, colliders.Length);
        if (count >= 1)
        {
            _localBounds = colliders[0].LocaliseColliderBounds(_hostTf);
            for (int i = 1; i < count; i++)
                _localBounds.Encapsulate(colliders[i].LocaliseColliderBounds(_hostTf));
        }

        // Content may hold a count below the editor's bound; a buffer needs at least one entry.
        _hitBuffer = new CastHit[Math.Max(1, _generalRaycastSettings.HitBufferCount)];
    }

    // ------------------------------------------------------------------ start decision

    public override bool CanStartAbility()
    {
        if (!_debugSettings.Output)
        {
            // The common path: no argument list, no text.
            if (!base.CanStartAbility()) return false;
            if (!HasClimbingInput()) return false;
            if (!IsPlayerFalling()) return false;
            if (!IsClimbableWallInFront()) return false;
            if (!HasLedgeToGrab(out _, out Vec3 grab)) return false;
            if (!IsPathClear(grab)) return false;
            return SetupClimbStart(grab);
        }

        Vec3 grabPoint = default;
        bool baseCheck = base.CanStartAbility();
        bool input = baseCheck && HasClimbingInput();
        bool falling = input && IsPlayerFalling();
        bool wall = falling && IsClimbableWallInFront();
        bool ledge = wall && HasLedgeToGrab(out _, out grabPoint);
        bool path = ledge && IsPathClear(grabPoint);
        bool setup = path && SetupClimbStart(grabPoint);
        Log.InfoFormat(this, DEBUG_OUTPUT_FORMAT, baseCheck, input, falling, wall, ledge, path, setup);
        return setup;
    }

    private bool HasClimbingInput()
    {
        _debugStage = ClimbCheckStage.HasClimbingInput;
        if (!_initialDetectionSettings.RequireForwardMomentum) return true;
        return Motor.LocalVelocity.Z > 0f;
    }

    private bool IsPlayerFalling()
    {
        _debugStage = ClimbCheckStage.IsPlayerFalling;
        if (!_initialDetectionSettings.RequireFallingAbility) return true;
        FallAbility? fall = FindAbility<FallAbility>();
        return fall is not null && fall.IsActive;
    }

    private bool IsClimbableWallInFront()
    {
        _debugStage = ClimbCheckStage.IsClimbableWallInFront;
        SceneTransform host = _hostTf!;
        Quat rotation = host.Rotation;
        Vec3 forward = rotation.Rotate(Vec3.Forward);
        Vec3 center = host.TransformPoint(_localBounds.Center);
        float height = _localBounds.Extents.Y * 2f;
        float share = _initialDetectionSettings.TopPercentageBoundsCast;

        // The top share of the bounds, anchored at the top, swept forward from where it overlaps the body.
        Vec3 boxCenter = center + Vec3.Up * (height * 0.5f) - Vec3.Up * (height * 0.5f) * share;
        Vec3 boxSize = new(_localBounds.Extents.X * 2f, height * share, _localBounds.Extents.Z * 2f);
        if (!PerformBoxRaycast(forward, boxCenter, boxSize, rotation, _initialDetectionSettings.DetectionRange, _generalRaycastSettings.ClimbableObjectsLayer))
            return false;

        Vec3 normal = WallNormal(Detected, boxCenter, forward);
        float d = MathF.Sqrt(forward.SqrMagnitude * normal.SqrMagnitude);
        float angle = d < 1e-15f ? 0f : MathF.Acos(Math.Clamp(Vec3.Dot(-forward, normal) / d, -1f, 1f)) * 57.29578f;
        return angle <= _initialDetectionSettings.MaximumClimbingAngle;
    }

    /// <summary>
    /// The hit's normal, except for a box that already overlaps the wall where the sweep starts:
    /// that report carries only the reverse of the cast direction, which would pass any wall as
    /// faced head-on. The square box reaches a slanted wall before the round capsule does, so
    /// that case is common; the wall's side facing the box centre gives the real normal.
    /// </summary>
    private static Vec3 WallNormal(in CastHit hit, in Vec3 boxCenter, in Vec3 forward)
    {
        bool startOverlap = hit.Distance == 0f && hit.Point == Vec3.Zero && hit.Normal == -forward;
        if (!startOverlap || !EngineObject.IsLive(hit.Collider)) return hit.Normal;
        return Vec3.Normalize(boxCenter - hit.Collider!.ClosestPoint(boxCenter));
    }

    private bool HasLedgeToGrab(out Collider? ledge, out Vec3 grabPoint)
    {
        _debugStage = ClimbCheckStage.HasLedgeToGrab;
        ledge = null;
        grabPoint = new Vec3(float.NegativeInfinity, float.NegativeInfinity, float.NegativeInfinity);

        Vec3 topFrontEdge = new(0.5f, 1f, 1f);
        Vec3 search = GetWorldPointFromNormalisedBounds(topFrontEdge, _ledgeDetectionSettings.SearchOffset);
        Ray ray = new(search, Vec3.Down);
        if (!PerformSphereRaycast(ray, _generalRaycastSettings.DetectionRadius, _ledgeDetectionSettings.SearchDistance, _generalRaycastSettings.ClimbableObjectsLayer))
            return false;

        CastHit hit = Detected;
        // Too steep to stand on.
        if (Vec3.Dot(hit.Normal, Vec3.Up) < _ledgeDetectionSettings.SurfaceNormalDotThreshold) return false;
        // Only static geometry is grabbed: a moving body would carry the grab point away.
        if (EngineObject.IsLive(hit.RigidBody)) return false;

        ledge = hit.Collider;
        Vec3 n = Vec3.Normalize(hit.Normal);
        float e = Vec3.Dot(hit.Point, n);
        Vec3 reference = GetWorldPointFromNormalisedBounds(topFrontEdge, Vec3.Zero);

        Vec3 q;
        if (ledge is BoxCollider or SphereCollider or CapsuleCollider)
        {
            q = ledge.ClosestPoint(reference);
        }
        else
        {
            // No closest-point query for meshes: move the reference horizontally onto the hit point.
            Vec3 v = Vec3.Normalize(Vec3.Normalize(new Vec3(reference.X - hit.Point.X, 0f, reference.Z - hit.Point.Z)));
            q = reference - v * (Vec3.Dot(v, reference) - Vec3.Dot(v, hit.Point));
        }

        // Onto the plane of the ledge's top surface.
        grabPoint = q - n * (Vec3.Dot(n, q) - e);
        if (VisualiseStage) DebugUtility.DrawWireSphere(grabPoint, 0.1f, s_grabPointColor, _debugSettings.LinePersistance);
        return true;
    }

    private bool IsPathClear(Vec3 grabPoint)
    {
        _debugStage = ClimbCheckStage.IsPathClear;
        int mask = _generalRaycastSettings.ClimbableObjectsLayer | _generalRaycastSettings.BlockingObjectsLayer;
        Vec3 delta = grabPoint - Motor.Position;
        Vec3 p0 = GetWorldPointFromNormalisedBounds(new Vec3(0.5f, 0.5f, 0.5f), Vec3.Zero);
        Vec3 p1 = p0 + new Vec3(0f, delta.Y, 0f);
        Vec3 p2 = p0 + delta;

        // A hit here means a blocked leg, so it draws red.
        _debugColorState = DebugRaycastColorState.HitFailure;
        try
        {
            // Straight up (or down) by the height difference first, then across.
            if (IsLegBlocked(p0, p1, mask)) return false;
            return !IsLegBlocked(p1, p2, mask);
        }
        finally
        {
            _debugColorState = DebugRaycastColorState.HitSuccess;
        }
    }

    private bool IsLegBlocked(in Vec3 from, in Vec3 to, int mask)
    {
        Vec3 leg = to - from;
        Ray ray = new(from, leg);
        return PerformSphereRaycast(ray, _generalRaycastSettings.DetectionRadius, leg.Magnitude, mask);
    }

    private bool SetupClimbStart(Vec3 grabPoint)
    {
        _debugStage = ClimbCheckStage.SetupClimbStart;
        _timer = 0f;
        _lerpStart = Motor.Position;
        _lerpEnd = grabPoint;
        return true;
    }

    // ------------------------------------------------------------------ motion

    protected override void OnApplyPosition()
    {
        AnimationSettingsContainer anim = _animationSettings;
        // Content can hold a time below the editor's bound; the smallest positive float keeps t defined.
        float climbTime = anim.ClimbTime > MathUtil.Epsilon ? anim.ClimbTime : MathUtil.Epsilon;

        _timer += Time.DeltaTime;
        float t = MathUtil.Clamp01(_timer / climbTime);
        // A curve removed in the editor falls back to the straight line the constructor gives.
        float h = anim.HorizontalMovementCurve?.Evaluate(t) ?? t;
        float v = anim.VerticalMovementCurve?.Evaluate(t) ?? t;
        Vec3 d = _lerpEnd - _lerpStart;
        Vec3 p = _lerpStart + new Vec3(d.X * h, d.Y * v, d.Z * h);
        Motor.SetPosition(p, false);

        if (_timer >= climbTime)
        {
            RequestStop();
            Motor.Grounded = true;
        }
    }

    // ------------------------------------------------------------------ editor visualisation

    protected override void OnDrawSelectedGizmos()
    {
        SceneTransform? host = _hostTf;
        Gizmos? gizmos = GameEngine.Current?.Gizmos;
        if (host is null || host.Object.IsDestroyed || gizmos is null) return;

        gizmos.Matrix = Mat4.TRS(host.Position, host.Rotation, Vec3.One);
        Vec3 c = _localBounds.Center;
        Vec3 s = _localBounds.Extents * 2f;
        float hgt = s.Y;
        float p = _initialDetectionSettings.TopPercentageBoundsCast;
        float radius = _generalRaycastSettings.DetectionRadius;

        SetProgressionColor(0f);
        gizmos.DrawWireCube(c, s);

        SetProgressionColor(0.25f);
        gizmos.DrawWireCube(
            c + new Vec3(0f, hgt * 0.5f, 0f) - new Vec3(0f, hgt * 0.5f * p, 0f) + new Vec3(0f, 0f, _initialDetectionSettings.DetectionRange),
            new Vec3(s.X, hgt * p, s.Z));

        Vec3 a = c + new Vec3(0f, hgt * 0.5f, s.Z * 0.5f) + _ledgeDetectionSettings.SearchOffset;
        SetProgressionColor(0.5f);
        gizmos.DrawWireSphere(a, radius);

        Vec3 b = a - new Vec3(0f, _ledgeDetectionSettings.SearchDistance, 0f);
        SetProgressionColor(1f);
        gizmos.DrawWireSphere(b, radius);

        SetProgressionColor(0.75f);
        gizmos.DrawLine(a, b);
    }

    /// <summary>Half-transparent red at 0 blending to half-transparent green at 1 (t not clamped).</summary>
    private static void SetProgressionColor(float t)
    {
        Gizmos? gizmos = GameEngine.Current?.Gizmos;
        if (gizmos is not null) gizmos.Color = new Rgba(1f - t, t, 0f, 0.5f);
    }

    // ------------------------------------------------------------------ shared cast helpers

    /// <summary>The world point at normalised coordinates inside the bounds, shifted by a local offset.</summary>
    private Vec3 GetWorldPointFromNormalisedBounds(in Vec3 n, in Vec3 offset)
    {
        Vec3 size = _localBounds.Extents * 2f;
        Vec3 local = _localBounds.Center + new Vec3((n.X - 0.5f) * size.X, (n.Y - 0.5f) * size.Y, (n.Z - 0.5f) * size.Z) + offset;
        return _hostTf!.TransformPoint(local);
    }

    /// <summary>Sorts the first hits by distance and brings the first acceptable one to element 0.</summary>
    private bool SortHitElements(int initial)
    {
        CastHit[] hits = _hitBuffer;
        initial = Math.Min(initial, hits.Length);
        if (initial <= 0) return false;
        SortByDistance(hits.AsSpan(0, initial));

        for (int i = 0; i < initial; i++)
        {
            ref readonly CastHit hit = ref hits[i];
            // The physics layer's report for a downward cast that starts inside a collider.
            if (hit.Normal == Vec3.Up && hit.Distance == 0f && hit.Point == Vec3.Zero) continue;
            if (i != 0) hits[0] = hits[i];
            return true;
        }
        return false;
    }

    /// <summary>Insertion sort: a handful of hits, and unlike the framework sort it never allocates.</summary>
    private static void SortByDistance(Span<CastHit> hits)
    {
        RaycastHitComparator comparer = RaycastHitComparator.Default;
        for (int i = 1; i < hits.Length; i++)
        {
            CastHit key = hits[i];
            int j = i - 1;
            while (j >= 0 && comparer.Compare(hits[j], key) > 0)
            {
                hits[j + 1] = hits[j];
                j--;
            }
            hits[j + 1] = key;
        }
    }

    private bool PerformBoxRaycast(in Vec3 direction, in Vec3 center, in Vec3 size, in Quat rotation, float distance, int layers)
    {
        int count = Engine.Physics.BoxCast(center, size * 0.5f, direction, _hitBuffer, rotation, distance, layers);
        bool result = SortHitElements(count);
        if (!VisualiseStage) return result;

        Rgba color = GetRaycastHitResult(result);
        float length = result ? MathF.Min(Detected.Distance, distance) : distance;
        float persistance = _debugSettings.LinePersistance;
        DebugUtility.DrawLine(center, center + direction * length, color, persistance);
        // The box is drawn where the sweep starts.
        DebugUtility.Matrix = Mat4.TRS(center, rotation, size);
        DebugUtility.DrawWireCube(Vec3.Zero, Vec3.One, color, persistance);
        DebugUtility.ResetMatrix();
        return result;
    }

    private bool PerformSphereRaycast(in Ray ray, float radius, float distance, int layers)
    {
        int count = Engine.Physics.SphereCast(ray, radius, _hitBuffer, distance, layers);
        bool result = SortHitElements(count);
        if (!VisualiseStage) return result;

        Rgba color = GetRaycastHitResult(result);
        float length = result ? MathF.Min(Detected.Distance, distance) : distance;
        Vec3 end = ray.Origin + ray.Direction * length;
        DebugUtility.DrawLine(ray.Origin, end, color, _debugSettings.LinePersistance);
        DebugUtility.DrawWireSphere(end, radius, color, _debugSettings.LinePersistance);
        return result;
    }

    private Rgba GetRaycastHitResult(bool hitObject) => hitObject ? _debugColorState.HitObject : _debugColorState.MissedObject;
}
