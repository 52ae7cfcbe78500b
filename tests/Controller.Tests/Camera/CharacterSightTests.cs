/*
 * Checks that CharacterSight.VisiblePoints, when handed a capsule already swept clear, counts the
 * same points as testing the whole lines from head, chest and feet to the eye. The random test
 * draws booms behind the character, drops those a sphere cast finds blocked, and compares both
 * counts for an eye on the boom. The other test hands over an empty capsule with a wall in the
 * way. Both tick the scene and call Measure before they ask about sight.
 */
using Tarvo.Controller.Camera;
using Tarvo.Core.Mathematics;
using Tarvo.Core.Physics;

namespace Tarvo.Controller.Tests.Camera;

public sealed class CharacterSightTests
{
    private const int Trials = 2000;

    // The anticipation's width among scattered blocks, and one wide enough to hold the chest with a kerb at the heels.
    [Theory]
    [InlineData(11, 0.7f, false)]
    [InlineData(2024, 0.7f, false)]
    [InlineData(11, 1.6f, true)]
    [InlineData(2024, 1.6f, true)]
    public void A_clear_capsule_round_the_boom_gives_the_same_sight_as_casting_every_line_whole(int seed, float radius, bool kerb)
    {
        var scene = new CharacterScene();
        // The fixed seed repeats the same scene and views; adding, removing or reordering a Next
        // call shifts the draws after it.
        var random = new Random(seed);
        if (kerb) scene.Box("Kerb", new Vec3(0f, 0.3f, -0.6f), new Vec3(3f, 0.6f, 0.2f));
        // Blocks round the character's legs, some across the lines a view from behind takes.
        else
            for (int i = 0; i < 6; i++)
                scene.Box("Block " + i, new Vec3(Next(random, -3f, 3f), Next(random, 0.1f, 0.6f), Next(random, -4f, -0.6f)),
                    new Vec3(Next(random, 0.2f, 1.5f), Next(random, 0.2f, 0.5f), Next(random, 0.1f, 0.6f)), Quat.Euler(0f, Next(random, 0f, 90f), 0f));
        scene.Engine.Tick(CharacterScene.Step);

        var sight = new CharacterSight();
        sight.Measure(scene.Motor);
        PhysicsWorld physics = scene.Engine.Physics;
        var hits = new CastHit[4];
        int clearBooms = 0, hiddenUnderClearBoom = 0;
        // The lines end on the character itself, so its own capsule has to be left out of the
        // casts.
        using (physics.Ignore(scene.Character))
        {
            for (int i = 0; i < Trials; i++)
            {
                Vec3 pivot = sight.Head + new Vec3(Next(random, -0.3f, 0.3f), Next(random, 0f, 0.6f), Next(random, -0.3f, 0.3f));
                Vec3 back = CameraBoomDirection(Next(random, -10f, 60f), Next(random, -30f, 30f));
                float length = Next(random, 2f, 7f);
                // VisiblePoints is told below that this capsule is clear, so a trial whose boom
                // hits something cannot be used.
                if (physics.SphereCast(new Ray(pivot, back), radius, hits, length, -1) > 0) continue;
                clearBooms++;
                // The eye lies 10 to 100 per cent of the way along the boom, inside the swept
                // length.
                Vec3 eye = pivot + back * (length * Next(random, 0.1f, 1f));
                int whole = (sight.IsClear(physics, sight.Head, eye, -1) ? 1 : 0) + (sight.IsClear(physics, sight.Chest, eye, -1) ? 1 : 0)
                    + (sight.IsClear(physics, sight.Feet, eye, -1) ? 1 : 0);
                if (whole < 3) hiddenUnderClearBoom++;
                sight.Forget();
                Assert.Equal(whole, sight.VisiblePoints(physics, eye, -1, pivot, pivot + back * length, radius));
            }
        }
        // The blocks must have hidden the character from views whose boom was clear, or nothing was tried.
        Assert.True(clearBooms > Trials / 10, $"{radius} {seed}: {clearBooms} clear booms");
        Assert.True(hiddenUnderClearBoom > 10, $"{radius} {seed}: {clearBooms} clear, {hiddenUnderClearBoom} views with a clear boom and something hidden");
    }

    [Fact]
    public void A_capsule_that_was_never_swept_is_not_taken_for_clear()
    {
        var scene = new CharacterScene();
        // A wall across the view, right at the eye.
        scene.Box("Wall", new Vec3(0f, 1.5f, -3f), new Vec3(6f, 3f, 0.2f));
        scene.Engine.Tick(CharacterScene.Step);
        var sight = new CharacterSight();
        sight.Measure(scene.Motor);
        // Even a line from the eye down to the origin meets the wall at about y = 0.9, well under
        // its 3 m top, so all three points must be hidden.
        using (scene.Engine.Physics.Ignore(scene.Character))
            Assert.Equal(0, sight.VisiblePoints(scene.Engine.Physics, new Vec3(0f, 1.5f, -5f), -1, Vec3.Zero, Vec3.Zero, 0f));
    }

    /// <summary>
    /// The unit direction from pivot to camera. Positive pitch lifts it: pitch 30 and yaw 0 give
    /// about (0, 0.5, -0.87).
    /// </summary>
    private static Vec3 CameraBoomDirection(float pitch, float yaw) => Quat.Euler(pitch, yaw, 0f).Rotate(Vec3.Back);

    private static float Next(Random random, float lo, float hi) => lo + (hi - lo) * random.NextSingle();
}
