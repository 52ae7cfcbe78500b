/*
 * Counts what the character's effects put into the particle pool while the player jumps, runs and
 * falls, then tests the pool directly when it is full. Emitted is a running total, so a stage is
 * measured as the difference from a value noted before it, while Live shows how many particles
 * exist now. Waits between the stages keep the dust of one out of the count of the next.
 */
using Tarvo.Controller.Motor;
using Tarvo.Core.Engine;
using Tarvo.Core.Input;
using Tarvo.Core.Mathematics;
using Tarvo.Game.Hosting;
using Tarvo.Presentation;

namespace Tarvo.Game.Tests.Playground;

/// <summary>The character's dust and puffs on the playground, from the one particle pool.</summary>
public class ParticleTests
{
    private const float Frame = 1f / 60f;

    private static (GameEngine Engine, LocomotionMotor Player, ParticlePool Pool) Start()
    {
        GameSession session = GameSession.Start(new GameOptions { Scene = "playground", Headless = true }, TextWriter.Null)
            ?? throw new InvalidOperationException("The playground did not load.");
        GameEngine engine = session.Engine;
        engine.RunFrames(30, Frame);
        ParticlePool pool = engine.FindFirstObjectOfType<CharacterEffects>()?.Pool ?? throw new InvalidOperationException("No particle pool.");
        return (engine, engine.FindFirstObjectOfType<LocomotionMotor>()!, pool);
    }

    [Fact]
    public void A_jump_puffs_running_steps_kick_up_dust_and_a_landing_throws_more_the_harder_it_is()
    {
        (GameEngine engine, LocomotionMotor player, ParticlePool pool) = Start();
        // Standing still for the start's 30 frames must emit nothing that lasts, or the jump's
        // count below would be blurred.
        Assert.Equal(0, pool.Live);

        player.SetPosition(new Vec3(0f, 0.05f, -10f), snapAnimator: true);
        engine.RunFrames(10, Frame);
        engine.Input.SetKey(Key.Space, true);
        engine.RunFrames(2, Frame);
        engine.Input.SetKey(Key.Space, false);
        Assert.True(pool.Emitted >= 8, $"the jump puffed {pool.Emitted}");
        // Lets the player land first, so that the landing's own dust is not counted as running
        // dust.
        engine.RunFrames(90, Frame);

        long beforeRun = pool.Emitted;
        engine.Input.SetKey(Key.W, true);
        engine.Input.SetKey(Key.LeftShift, true);
        engine.RunFrames(90, Frame);
        engine.Input.SetKey(Key.W, false);
        engine.Input.SetKey(Key.LeftShift, false);
        Assert.True(pool.Emitted - beforeRun >= 9, $"running kicked up {pool.Emitted - beforeRun}");
        engine.RunFrames(90, Frame);

        long beforeDrop = pool.Emitted;
        // Drops the player from height 4 over the pit, for a much harder landing than the jump's.
        player.SetPosition(new Vec3(12f, 4f, -12f), snapAnimator: true);
        engine.RunFrames(150, Frame);
        long drop = pool.Emitted - beforeDrop;
        Assert.True(drop > 12, $"the hard landing threw {drop}");
        Assert.InRange(pool.Live, 0, pool.Capacity);
        // Two more seconds without input must let the last particle die, which empties the pool.
        engine.RunFrames(120, Frame);
        Assert.Equal(0, pool.Live);
    }

    [Fact]
    public void A_full_pool_takes_the_oldest_places_and_its_frames_allocate_nothing()
    {
        (_, _, ParticlePool pool) = Start();
        var dust = new Particle { Position = new Vec3(0f, 1f, 0f), Velocity = Vec3.Up, Life = 1f, Size = 0.1f, Color = new Rgba(1f, 1f, 1f, 1f) };
        // Emits twice what fits, so the second half finds no free place and has to replace older
        // particles.
        for (int i = 0; i < pool.Capacity * 2; i++) pool.Emit(dust);
        pool.Step(Frame);
        Assert.Equal(pool.Capacity, pool.Live);
        // The counter covers this thread alone, so tests running on other threads do not disturb
        // it.
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int frame = 0; frame < 120; frame++)
        {
            // Four a frame with a life of 1 s keep about 240 alive, so the pool stays full only if
            // its capacity is not above that.
            for (int i = 0; i < 4; i++) pool.Emit(dust);
            pool.Step(Frame);
        }
        Assert.Equal(0L, GC.GetAllocatedBytesForCurrentThread() - before);
        Assert.Equal(pool.Capacity, pool.Live);
    }
}
