/*
 * Walks or runs the player into the crate on a headless playground and compares how far the crate
 * travels along z. WalkIntoCrate does the whole run in a session of its own, so one run cannot
 * disturb the next, and the tests compare its results as ratios or against plain limits.
 */
using Tarvo.Controller.Motor;
using Tarvo.Core.Engine;
using Tarvo.Core.Input;
using Tarvo.Core.Mathematics;
using Tarvo.Core.Physics;
using Tarvo.Game.Hosting;

namespace Tarvo.Game.Tests.Playground;

/// <summary>Walking into the playground's crate, headless, as a player would.</summary>
public class PushingTests
{
    private const float Frame = 1f / 60f;

    /// <summary>Walks from in front of the crate into it for the given seconds; returns how far it went, and the player's highest point.</summary>
    private static (float Moved, float Highest) WalkIntoCrate(float mass, bool run, float seconds = 1.5f)
    {
        GameSession session = GameSession.Start(new GameOptions { Scene = "playground", Headless = true }, TextWriter.Null)
            ?? throw new InvalidOperationException("The playground did not load.");
        GameEngine engine = session.Engine;
        LocomotionMotor player = engine.FindFirstObjectOfType<LocomotionMotor>()!;
        SceneObject crate = engine.AllObjects().FirstOrDefault(o => o.Name == "Crate") ?? throw new InvalidOperationException("No crate in the playground.");
        // Set before the settling frames, so the crate comes to rest with the mass under test.
        crate.GetComponent<RigidBody>()!.Mass = mass;
        engine.RunFrames(30, Frame);
        // The camera's yaw steers; it starts behind the player looking along +z, towards the crate.
        player.SetPosition(new Vec3(19f, 0.05f, 5.4f), snapAnimator: true);
        player.SetRotation(Quat.Identity, snapAnimator: true);
        engine.RunFrames(20, Frame);
        // Read after settling, so that movement from the crate finding its rest is not counted as
        // pushing.
        float start = crate.Transform.Position.Z;
        float highest = float.MinValue;

        engine.Input.SetKey(Key.W, true);
        engine.Input.SetKey(Key.LeftShift, run);
        // 1.5 s at 1/60 s is about 90 ticks; the cast drops a fraction.
        for (int i = 0; i < (int)(seconds / Frame); i++)
        {
            engine.Tick(Frame);
            highest = MathF.Max(highest, player.Position.Y);
        }
        engine.Input.SetKey(Key.W, false);
        engine.Input.SetKey(Key.LeftShift, false);
        return (crate.Transform.Position.Z - start, highest);
    }

    [Fact]
    public void Walking_into_the_crate_pushes_it_along_without_lifting_the_player()
    {
        (float moved, float highest) = WalkIntoCrate(mass: 1f, run: false);
        Assert.True(moved > 1f, $"the crate moved {moved:F2}");
        // The player starts at y 0.05, so a highest point of 0.3 or more means it climbed or was
        // lifted by the crate.
        Assert.True(highest < 0.3f, $"the player rose to {highest:F2} while pushing");
    }

    [Fact]
    public void A_heavier_crate_moves_less_and_running_pushes_harder()
    {
        float light = WalkIntoCrate(mass: 1f, run: false).Moved;
        float heavy = WalkIntoCrate(mass: 4f, run: false).Moved;
        float heavyRun = WalkIntoCrate(mass: 4f, run: true).Moved;
        // The factors demand clear differences: if the light crate moved 2.0, the heavy one must
        // stay under 1.6, and if that moved 1.5, the run must exceed 1.8.
        Assert.True(heavy < light * 0.8f, $"light {light:F2}, heavy {heavy:F2}");
        Assert.True(heavyRun > heavy * 1.2f, $"heavy walked {heavy:F2}, heavy run {heavyRun:F2}");
    }
}
