using Tarvo.Controller.Motor;
using Tarvo.Core.Engine;
using Tarvo.Core.Input;
using Tarvo.Game.Hosting;

namespace Tarvo.Game.Tests.Tower;

/// <summary>Where the tower's clock starts: as the character steps off the start platform, whichever way.</summary>
public class StartLineTests
{
    private const float Frame = 1f / 60f;

    // The start platform's top, as the first section builds it.
    private const float West = 6f, East = 10f, South = -1.2f, North = 2.8f;

    [Theory]
    [InlineData(Key.W)]
    [InlineData(Key.S)]
    [InlineData(Key.A)]
    [InlineData(Key.D)]
    public void The_clock_starts_as_the_character_steps_off_the_start_platform_in_any_direction(Key key)
    {
        GameSession session = GameSession.Start(new GameOptions { Scene = "tower", Headless = true }, TextWriter.Null)
            ?? throw new InvalidOperationException("The tower did not load.");
        GameEngine engine = session.Engine;
        LocomotionMotor player = engine.FindFirstObjectOfType<LocomotionMotor>()!;
        Tarvo.Helper.Timer clock = engine.AllObjects().Select(o => o.GetComponent<Tarvo.Helper.Timer>()).First(t => t is not null)!;
        // The first section is read in the background: the character is held still (on its own clock) and the
        // frames wait in real time too until the start platform is there, so a busy machine cannot drop it through.
        player.TimeScale = 0f;
        var wait = System.Diagnostics.Stopwatch.StartNew();
        while (!engine.AllObjects().Any(o => o.Name == "Start Platform") && wait.Elapsed.TotalSeconds < 30)
        {
            engine.Tick(Frame);
            Thread.Sleep(1);
        }
        engine.RunFrames(5, Frame);
        player.TimeScale = 1f;
        engine.RunFrames(60, Frame);
        Assert.True(player.Grounded && player.Position.Y > 0.7f, $"the character is not on the start platform but at {player.Position}");
        Assert.False(clock.Enabled, "the clock runs before the character moved");

        engine.Input.SetKey(key, true);
        bool Off() => player.Position.X < West || player.Position.X > East || player.Position.Z < South || player.Position.Z > North;
        bool offBeforeStart = false;
        for (int i = 0; i < 240 && !clock.Enabled; i++)
        {
            engine.Tick(Frame);
            offBeforeStart |= Off() && !clock.Enabled && Distance() > 0.35f;
        }
        engine.Input.SetKey(key, false);

        Assert.True(clock.Enabled, $"the clock did not start; the character is at {player.Position}");
        Assert.True(Off(), $"the clock started with the character still on the platform at {player.Position}");
        Assert.False(offBeforeStart, "the character was well off the platform before the clock started");

        float Distance() => MathF.Max(MathF.Max(West - player.Position.X, player.Position.X - East), MathF.Max(South - player.Position.Z, player.Position.Z - North));
    }
}
