using Tarvo.Controller.Motor;
using Tarvo.Core.Engine;
using Tarvo.Core.Input;
using Tarvo.Core.Mathematics;
using Tarvo.Core.Physics;
using Tarvo.Core.Rendering;
using Tarvo.Game.Hosting;
using Tarvo.Presentation;

namespace Tarvo.Game.Tests.Playground;

/// <summary>The drawn body, particles and shake follow the simulation and never feed back into it.</summary>
public class PresentationFeedbackTests
{
    private const float Frame = 1f / 60f;

    /// <summary>Plays the same keys on the playground (walk, run, turn, jump, climb the wall, push the crate) and hashes every frame's positions.</summary>
    private static (List<long> Hashes, bool Built, int Objects) Play(bool presentation)
    {
        GameSession session = GameSession.Start(new GameOptions { Scene = "playground", Headless = true, NoPresentation = !presentation }, TextWriter.Null)
            ?? throw new InvalidOperationException("The playground did not load.");
        GameEngine engine = session.Engine;
        LocomotionMotor player = engine.FindFirstObjectOfType<LocomotionMotor>()!;
        Camera camera = engine.Rendering.MainCamera!;
        var bodies = engine.AllObjects().Select(o => o.GetComponent<RigidBody>()).OfType<RigidBody>().ToList();
        var hashes = new List<long>();
        player.SetPosition(new Vec3(8.4f, 0.05f, 2.5f), snapAnimator: true);
        for (int frame = 0; frame < 900; frame++)
        {
            engine.Input.SetKey(Key.W, frame % 300 < 220);
            engine.Input.SetKey(Key.LeftShift, frame % 200 > 120);
            engine.Input.SetKey(Key.D, frame % 300 is > 230 and < 260);
            engine.Input.SetKey(Key.Space, frame % 97 == 50);
            engine.Tick(Frame);
            long h = 17;
            h = Mix(h, player.Position);
            h = Mix(h, player.Velocity);
            h = Mix(h, camera.Transform.Position);
            h = Mix(h, camera.Transform.Rotation.Rotate(Vec3.Forward));
            foreach (RigidBody b in bodies) h = Mix(h, b.Transform.Position);
            hashes.Add(h);
        }
        CharacterRig? rig = engine.FindFirstObjectOfType<CharacterRig>();
        return (hashes, rig is { Built: true }, engine.AllObjects().Count());
    }

    private static long Mix(long h, in Vec3 v)
    {
        h = h * 31 + BitConverter.SingleToInt32Bits(v.X);
        h = h * 31 + BitConverter.SingleToInt32Bits(v.Y);
        return h * 31 + BitConverter.SingleToInt32Bits(v.Z);
    }

    [Fact]
    public void The_same_keys_give_the_same_positions_every_frame_with_presentation_on_and_off()
    {
        (List<long> on, bool builtOn, int objectsOn) = Play(presentation: true);
        (List<long> off, bool builtOff, int objectsOff) = Play(presentation: false);
        Assert.True(builtOn, "the body was not built with presentation on");
        Assert.False(builtOff, "the body was built with presentation off");
        Assert.True(objectsOn > objectsOff, "presentation made nothing to draw");
        Assert.Equal(on.Count, off.Count);
        int first = Enumerable.Range(0, on.Count).FirstOrDefault(i => on[i] != off[i], -1);
        Assert.True(first < 0, $"the runs part at frame {first}");
    }
}
