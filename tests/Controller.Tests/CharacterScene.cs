using Tarvo.Controller.Motor;
using Tarvo.Core.Engine;
using Tarvo.Core.Mathematics;
using Tarvo.Core.Physics;

namespace Tarvo.Controller.Tests;

/// <summary>A small world for scripted play: an engine, a floor whose top is at y = 0, and a character standing on it.</summary>
internal sealed class CharacterScene
{
    public const float Step = 0.02f;
    public const float Radius = 0.4f;
    public const float Height = 1.8f;

    /// <param name="centredCapsule">The capsule centred on the root (as a designer may set it) instead of standing on it.</param>
    public CharacterScene(Vec3? start = null, bool floor = true, bool centredCapsule = false)
    {
        Engine = new GameEngine();
        Engine.Time.FixedDeltaTime = Step;
        if (floor) Box("Floor", new Vec3(0f, -0.5f, 0f), new Vec3(60f, 1f, 60f));
        Character = Engine.CreateObject("Character");
        Character.Transform.Position = start ?? new Vec3(0f, centredCapsule ? Height * 0.5f + 0.02f : 0.02f, 0f);
        Capsule = Character.AddComponent<CapsuleCollider>();
        Capsule.Radius = Radius;
        Capsule.Height = Height;
        Capsule.Center = centredCapsule ? Vec3.Zero : new Vec3(0f, Height * 0.5f, 0f);
        Motor = Character.AddComponent<LocomotionMotor>();
    }

    public GameEngine Engine { get; }
    public SceneObject Character { get; }
    public CapsuleCollider Capsule { get; }
    public LocomotionMotor Motor { get; }

    public Vec3 Position => Character.Transform.Position;

    public SceneObject Box(string name, Vec3 centre, Vec3 size, Quat? rotation = null)
    {
        SceneObject o = Engine.CreateObject(name);
        o.Transform.SetPositionAndRotation(centre, rotation ?? Quat.Identity);
        BoxCollider box = o.AddComponent<BoxCollider>();
        box.Size = size;
        return o;
    }

    public T Add<T>() where T : Component, new() => Character.AddComponent<T>();

    /// <summary>Runs fixed-step frames for the given seconds.</summary>
    public void Run(float seconds) => Engine.RunFrames((int)MathF.Round(seconds / Step), Step);

    /// <summary>Runs frames until the condition holds or the time is up; returns the seconds it took.</summary>
    public float RunUntil(Func<bool> condition, float maxSeconds)
    {
        int frames = (int)MathF.Round(maxSeconds / Step);
        for (int i = 0; i < frames; i++)
        {
            if (condition()) return i * Step;
            Engine.Tick(Step);
        }
        return condition() ? maxSeconds : float.PositiveInfinity;
    }
}
