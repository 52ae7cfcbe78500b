using Tarvo.Controller.Motor;
using Tarvo.Core.Mathematics;
using Tarvo.Core.Physics;

namespace Tarvo.Controller.Camera;

/// <summary>
/// How much of the character a point can see: line casts to its head, chest and feet, where the character
/// is drawn this frame. The caller ignores the character's own colliders around the casts.
/// </summary>
public sealed class CharacterSight
{
    private readonly CastHit[] _hits = new CastHit[4];
    private Vec3 _head, _chest, _feet;
    // The last answer, for the same eye asked again within one camera update (the casts would give the same).
    private bool _known;
    private Vec3 _knownEye;
    private int _knownMask, _knownCount;
    private PhysicsWorld? _knownWorld;

    public Vec3 Head => _head;
    public Vec3 Chest => _chest;
    public Vec3 Feet => _feet;

    /// <summary>Takes the three points from the character's capsule (a person-sized one without a capsule).</summary>
    public void Measure(LocomotionMotor motor)
    {
        Vec3 shift = motor.PresentedPosition - motor.Position;
        Vec3 a, b;
        float radius;
        CapsuleCollider? capsule = motor.GetComponent<CapsuleCollider>();
        if (capsule is not null && !capsule.IsDestroyed) capsule.GetWorldSegment(out a, out b, out radius);
        else
        {
            a = motor.Position + new Vec3(0f, 0.5f, 0f);
            b = motor.Position + new Vec3(0f, 1.5f, 0f);
            radius = 0.5f;
        }
        if (a.Y > b.Y) (a, b) = (b, a);
        // Just inside the capsule's ends, so a floor or a low ceiling touching it does not count as in the way.
        _feet = a + shift + Vec3.Down * (radius * 0.6f);
        _head = b + shift + Vec3.Up * (radius * 0.6f);
        _chest = (a + b) * 0.5f + shift;
        _known = false;
    }

    /// <summary>Forgets the last answer: the world may have moved since.</summary>
    public void Forget() => _known = false;

    /// <summary>How many of head, chest and feet have nothing on <paramref name="mask"/> between them and <paramref name="eye"/>.</summary>
    public int VisiblePoints(PhysicsWorld physics, in Vec3 eye, int mask) => VisiblePoints(physics, eye, mask, eye, eye, 0f);

    /// <summary>
    /// The same, given a capsule known to hold nothing on the mask (the path of a sphere of radius
    /// <paramref name="clearRadius"/> from <paramref name="clearFrom"/> to <paramref name="clearTo"/>) round the eye:
    /// only the part of each sight line outside it is cast.
    /// </summary>
    public int VisiblePoints(PhysicsWorld physics, in Vec3 eye, int mask, in Vec3 clearFrom, in Vec3 clearTo, float clearRadius)
    {
        if (_known && eye == _knownEye && mask == _knownMask && ReferenceEquals(physics, _knownWorld)) return _knownCount;
        var clear = new ClearCapsule(clearFrom, clearTo, clearRadius);
        int count = (IsClear(physics, _head, eye, mask, clear) ? 1 : 0) + (IsClear(physics, _chest, eye, mask, clear) ? 1 : 0) + (IsClear(physics, _feet, eye, mask, clear) ? 1 : 0);
        _known = true;
        _knownEye = eye;
        _knownMask = mask;
        _knownWorld = physics;
        _knownCount = count;
        return count;
    }

    /// <summary>True when a line cast from <paramref name="from"/> reaches <paramref name="to"/> without a hit.</summary>
    public bool IsClear(PhysicsWorld physics, in Vec3 from, in Vec3 to, int mask) => IsClear(physics, from, to, mask, default);

    private bool IsClear(PhysicsWorld physics, in Vec3 from, in Vec3 to, int mask, in ClearCapsule clear)
    {
        Vec3 d = to - from;
        float length = d.Magnitude;
        if (length < 1e-4f) return true;
        // The rest of the line, from where it enters the clear capsule to its end inside it, meets nothing.
        float reach = length * clear.Entry(from, to);
        if (reach < 1e-4f) return true;
        return physics.RayCast(new Ray(from, d / length), _hits, reach, mask) == 0;
    }
}
