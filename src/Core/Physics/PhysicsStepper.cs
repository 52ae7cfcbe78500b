using Jitter2;
using Jitter2.Dynamics;
using JBody = Jitter2.Dynamics.RigidBody;

namespace Tarvo.Core.Physics;

/// <summary>
/// Advances Jitter2 by one fixed step, split into world steps of at most <see cref="PhysicsWorld.MaxWorldStep"/>,
/// and writes the awake dynamic bodies back to their transforms. While no body is awake there is
/// nothing to simulate and the world is not stepped at all.
/// </summary>
internal sealed class PhysicsStepper(World world, ColliderRegistry registry)
{
    /// <summary>True while dynamic bodies write their poses back, so those writes are not mistaken for moves by code.</summary>
    public bool WritingBack { get; private set; }

    /// <summary>World steps taken since the engine started; idle fixed steps take none.</summary>
    public long WorldSteps { get; private set; }

    public void Step(float dt)
    {
        if (!(dt > 0f)) return;
        if (!registry.WakePending && !AnyAwake()) return;
        registry.WakePending = false;
        int steps = PhysicsWorld.WorldStepsFor(dt);
        float h = dt / steps;
        for (int i = 0; i < steps; i++) world.Step(h, multiThread: false);
        WorldSteps += steps;
        WriteBack();
    }

    /// <summary>
    /// Whether a body that simulates is awake. Only rigid bodies simulate; Jitter2's own active list
    /// also holds every static body from its creation until a world step puts it to sleep, and while
    /// nothing is awake no step comes, so walking that list would visit all the static geometry.
    /// </summary>
    private bool AnyAwake()
    {
        List<RigidBody> bodies = registry.Bodies;
        for (int i = 0; i < bodies.Count; i++)
            if (bodies[i].Body is { IsActive: true } body && body.MotionType != MotionType.Static) return true;
        return false;
    }

    private void WriteBack()
    {
        WritingBack = true;
        try
        {
            List<RigidBody> bodies = registry.Bodies;
            for (int i = 0; i < bodies.Count; i++)
            {
                RigidBody rb = bodies[i];
                JBody? body = rb.Body;
                if (body is null || body.MotionType != MotionType.Dynamic || !body.IsActive) continue;
                rb.Transform.SetPositionAndRotation(JitterConvert.ToVec(body.Position), JitterConvert.ToQuat(body.Orientation));
            }
        }
        finally
        {
            WritingBack = false;
        }
    }
}
