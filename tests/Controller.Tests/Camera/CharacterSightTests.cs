using Tarvo.Controller.Camera;
using Tarvo.Core.Mathematics;
using Tarvo.Core.Physics;

namespace Tarvo.Controller.Tests.Camera;

public sealed class CharacterSightTests
{
    private const float Radius = 0.7f;
    private const int Trials = 400;

    [Theory]
    [InlineData(11)]
    [InlineData(2024)]
    public void A_clear_capsule_round_the_boom_gives_the_same_sight_as_casting_every_line_whole(int seed)
    {
        var scene = new CharacterScene();
        var random = new Random(seed);
        // Blocks round the character's legs and body, some across the lines a view from behind takes.
        for (int i = 0; i < 6; i++)
            scene.Box("Block " + i, new Vec3(Next(random, -3f, 3f), Next(random, 0.2f, 1.1f), Next(random, -4f, -0.6f)),
                new Vec3(Next(random, 0.2f, 1.5f), Next(random, 0.2f, 0.8f), Next(random, 0.1f, 0.6f)), Quat.Euler(0f, Next(random, 0f, 90f), 0f));
        scene.Engine.Tick(CharacterScene.Step);

        var sight = new CharacterSight();
        sight.Measure(scene.Motor);
        PhysicsWorld physics = scene.Engine.Physics;
        var hits = new CastHit[4];
        int clearBooms = 0, hiddenUnderClearBoom = 0;
        using (physics.Ignore(scene.Character))
        {
            for (int i = 0; i < Trials; i++)
            {
                Vec3 pivot = sight.Head + new Vec3(Next(random, -0.3f, 0.3f), Next(random, 0f, 0.6f), Next(random, -0.3f, 0.3f));
                Vec3 back = CameraBoomDirection(Next(random, -10f, 60f), Next(random, -30f, 30f));
                float length = Next(random, 2f, 7f);
                if (physics.SphereCast(new Ray(pivot, back), Radius, hits, length, -1) > 0) continue;
                clearBooms++;
                Vec3 eye = pivot + back * (length * Next(random, 0.1f, 1f));
                int whole = (sight.IsClear(physics, sight.Head, eye, -1) ? 1 : 0) + (sight.IsClear(physics, sight.Chest, eye, -1) ? 1 : 0)
                    + (sight.IsClear(physics, sight.Feet, eye, -1) ? 1 : 0);
                if (whole < 3) hiddenUnderClearBoom++;
                sight.Forget();
                Assert.Equal(whole, sight.VisiblePoints(physics, eye, -1, pivot, pivot + back * length, Radius));
            }
        }
        // The blocks must have hidden the character from views whose boom was clear, or nothing was tried.
        Assert.True(clearBooms > Trials / 5, $"{clearBooms} clear booms");
        Assert.True(hiddenUnderClearBoom > 10, $"{hiddenUnderClearBoom} views with a clear boom and something hidden");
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
        using (scene.Engine.Physics.Ignore(scene.Character))
            Assert.Equal(0, sight.VisiblePoints(scene.Engine.Physics, new Vec3(0f, 1.5f, -5f), -1, Vec3.Zero, Vec3.Zero, 0f));
    }

    private static Vec3 CameraBoomDirection(float pitch, float yaw) => Quat.Euler(pitch, yaw, 0f).Rotate(Vec3.Back);

    private static float Next(Random random, float lo, float hi) => lo + (hi - lo) * random.NextSingle();
}
