using Tarvo.Character;
using Tarvo.Controller.Motor;
using Tarvo.Core.Diagnostics;
using Tarvo.Core.Engine;
using Tarvo.Core.Mathematics;
using Tarvo.Core.Physics;

namespace Tarvo.Scripts.Tests.Support;

/// <summary>
/// A small level: flat ground, and a character with the game's capsule (radius 0.5, height 2,
/// centred at (0, 1, 0)), its motor and the climb. Walls and ledges are added per test.
/// </summary>
internal sealed class ClimbScene
{
    public const int CharacterLayer = 8;

    public ClimbScene(Vec3 start, bool withFall = false, bool withClimb = true, float groundTop = 0f)
    {
        Engine = new GameEngine();
        Engine.Log.AddSink(LogSink);
        Ground = AddBox("Ground", new Vec3(0f, groundTop - 0.5f, 0f), new Vec3(60f, 1f, 60f));

        Player = Engine.CreateObject("Player");
        Player.Layer = CharacterLayer;
        Player.Transform.Position = start;
        Capsule = Player.AddComponent<CapsuleCollider>();
        Capsule.Center = new Vec3(0f, 1f, 0f);
        Capsule.Radius = 0.5f;
        Capsule.Height = 2f;
        Motor = Player.AddComponent<LocomotionMotor>();
        if (withClimb) Climbing = Player.AddComponent<Climbing>();
        if (withFall) Fall = Player.AddComponent<FallScale>();
    }

    public GameEngine Engine { get; }
    public MemoryLogSink LogSink { get; } = new();
    public SceneObject Ground { get; }
    public SceneObject Player { get; }
    public CapsuleCollider Capsule { get; }
    public LocomotionMotor Motor { get; }
    public Climbing? Climbing { get; }
    public FallScale? Fall { get; }

    public Climbing Climb => Climbing ?? throw new InvalidOperationException("The scene has no climb.");

    public SceneObject AddBox(string name, in Vec3 center, in Vec3 size, Quat? rotation = null, int layer = 0)
    {
        SceneObject box = Engine.CreateObject(name);
        box.Layer = layer;
        box.Transform.Position = center;
        box.Transform.Rotation = rotation ?? Quat.Identity;
        box.AddComponent<BoxCollider>().Size = size;
        return box;
    }

    /// <summary>Runs the first frame without time passing, so the motor binds and initialises its abilities.</summary>
    public ClimbScene Start()
    {
        Engine.Tick(0f);
        return this;
    }

    /// <summary>One may-start question asked the way the motor asks it: the character's own capsule ignored.</summary>
    public bool AskClimb()
    {
        using GameEngine.CurrentScope current = Engine.MakeCurrent();
        using IgnoreScope ignore = Engine.Physics.Ignore(Player);
        return Climb.CanStartAbility();
    }

    public void DebugOutput(bool output, Climbing.ClimbCheckStage stages = (Climbing.ClimbCheckStage)(-1), float persistance = 0f)
    {
        DesignerData.SetNested(Climb, "_debugSettings", "Output", output);
        DesignerData.SetNested(Climb, "_debugSettings", "VisualisedStages", stages);
        DesignerData.SetNested(Climb, "_debugSettings", "LinePersistance", persistance);
    }
}
