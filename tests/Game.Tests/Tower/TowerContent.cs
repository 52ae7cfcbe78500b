using Tarvo.Controller.Camera;
using Tarvo.Controller.Motor;
using Tarvo.Game.Hosting;
using Tarvo.Core.Content;
using Tarvo.Core.Engine;
using Tarvo.Core.Mathematics;
using Tarvo.Core.Physics;
using Tarvo.Game.Tests.Support;
using Tarvo.Tower;

namespace Tarvo.Game.Tests.Tower;

/// <summary>The shipped tower's templates, built into a plain engine without running them.</summary>
internal static class TowerContent
{
    public const int SectionCount = 16;
    /// <summary>
    /// Height of one section in metres; the floor of section n lies at (n - 1) * 25.
    /// </summary>
    public const float BandHeight = 25f;

    /// <summary>
    /// Section numbers are padded to two digits: 3 gives Section03.json.
    /// </summary>
    public static string TemplatePath(int section) => Path.Combine(GameProcess.ContentRoot, "resources", "Tower", $"Section{section:00}.json");

    public static SceneObject LoadTemplate(GameEngine engine, int section)
    {
        ContentTypes.Register(typeof(RouteWaypoint).Assembly);
        string label = $"resources/Tower/Section{section:00}.json";
        byte[] bytes = File.ReadAllBytes(TemplatePath(section));
        using var doc = SceneFile.Parse(bytes, label);
        return SceneFile.BuildSuspended(engine, doc.RootElement, label, engine.CreateScene(label), null, null, singleRoot: true)[0];
    }

    /// <summary>The route's waypoints in the loaded scene, in route order.</summary>
    public static List<RouteWaypoint> Route(GameEngine engine)
    {
        var route = new List<RouteWaypoint>();
        foreach (SceneObject o in engine.AllObjects())
            if (o.GetComponent<RouteWaypoint>() is { } w) route.Add(w);
        // Order alone decides the sequence, not the order in which the engine lists its objects.
        route.Sort((a, b) => a.Order.CompareTo(b.Order));
        return route;
    }

    /// <summary>Whether the player's body, stood with its feet at the point, would be inside something.</summary>
    public static bool BodyOverlaps(GameEngine engine, LocomotionMotor player, in Vec3 feet, CapsuleCollider capsule)
    {
        var found = new Collider[8];
        using var ignore = engine.Physics.Ignore(player.Object);
        return engine.Physics.OverlapCapsule(feet + Vec3.Up * (capsule.Radius + 0.05f), feet + Vec3.Up * (capsule.Height - capsule.Radius), capsule.Radius - 0.02f, found, player.CollisionMask) > 0;
    }

    /// <summary>The preview scene (every section placed) headless, settled for half a second, with the player held where it is put.</summary>
    public static (GameEngine Engine, LocomotionMotor Player, ThirdPersonCamera Camera, CapsuleCollider Capsule) StartHeldPreview()
    {
        GameSession session = GameSession.Start(new GameOptions { Scene = "tower-preview", Headless = true }, TextWriter.Null)
            ?? throw new InvalidOperationException("The tower preview did not load.");
        GameEngine engine = session.Engine;
        LocomotionMotor player = engine.FindFirstObjectOfType<LocomotionMotor>()!;
        ThirdPersonCamera camera = engine.FindFirstObjectOfType<ThirdPersonCamera>()!;
        CapsuleCollider capsule = player.GetComponent<CapsuleCollider>()!;
        engine.RunFrames(30, 1f / 60f);
        // Held where it is put: the checks are of places, not of falls.
        player.TimeScale = 0f;
        return (engine, player, camera, capsule);
    }
}
