/*
 * Runs the same input with presentation on and off and requires the simulation to match bit for
 * bit. Play hashes the player, the camera and the rigid bodies after each tick, so two runs can be
 * compared frame by frame and the first difference named. DropIntoThePit does the same for a hard
 * landing, keeping camera positions beside the largest view shake. Each run loads its own session,
 * so nothing carries over between them.
 */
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
        // Collected once, before the first tick, so the bodies enter the hash in the same order in
        // each frame.
        var bodies = engine.AllObjects().Select(o => o.GetComponent<RigidBody>()).OfType<RigidBody>().ToList();
        var hashes = new List<long>();
        player.SetPosition(new Vec3(8.4f, 0.05f, 2.5f), snapAnimator: true);
        for (int frame = 0; frame < 900; frame++)
        {
            // The keys depend on the frame number alone, which makes the input repeatable. W is
            // down for frames 0 to 219 of each 300, Shift for 121 to 199 of each 200, D for 231 to
            // 259 of each 300, and Space for single frames: 50, 147, 244 and so on.
            engine.Input.SetKey(Key.W, frame % 300 < 220);
            engine.Input.SetKey(Key.LeftShift, frame % 200 > 120);
            engine.Input.SetKey(Key.D, frame % 300 is > 230 and < 260);
            engine.Input.SetKey(Key.Space, frame % 97 == 50);
            engine.Tick(Frame);
            long h = 17;
            h = Mix(h, player.Position);
            h = Mix(h, player.Velocity);
            h = Mix(h, camera.Transform.Position);
            // The rotation is hashed through the direction it looks in, so a roll about that axis
            // would go unnoticed.
            h = Mix(h, camera.Transform.Rotation.Rotate(Vec3.Forward));
            foreach (RigidBody b in bodies) h = Mix(h, b.Transform.Position);
            hashes.Add(h);
        }
        CharacterRig? rig = engine.FindFirstObjectOfType<CharacterRig>();
        // A missing rig counts as not built, which is the result expected with presentation off.
        return (hashes, rig is { Built: true }, engine.AllObjects().Count());
    }

    /// <summary>
    /// Folds the raw bits of the floats into the hash, so even a last-digit difference shows.
    /// Multiplying by 31 before each addition makes the order of the values matter.
    /// </summary>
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
        // These three checks prove that the option took effect; otherwise two identical runs would
        // match without testing anything.
        Assert.True(builtOn, "the body was not built with presentation on");
        Assert.False(builtOff, "the body was built with presentation off");
        Assert.True(objectsOn > objectsOff, "presentation made nothing to draw");
        // Must come before the search, which indexes both lists by the positions of the first.
        Assert.Equal(on.Count, off.Count);
        // The default of -1 means no difference, so a mismatch at frame 0 is still told apart from
        // a full match.
        int first = Enumerable.Range(0, on.Count).FirstOrDefault(i => on[i] != off[i], -1);
        Assert.True(first < 0, $"the runs part at frame {first}");
    }

    /// <summary>A drop into the pit: the camera's position every frame, and the largest shake of the drawn view.</summary>
    private static (List<Vec3> Camera, float Shake) DropIntoThePit(bool presentation, bool shake = true)
    {
        GameSession session = GameSession.Start(new GameOptions { Scene = "playground", Headless = true, NoPresentation = !presentation }, TextWriter.Null)
            ?? throw new InvalidOperationException("The playground did not load.");
        GameEngine engine = session.Engine;
        // Set before the first tick, so the whole run has one setting. Without a CharacterEffects
        // in the scene the call is skipped.
        engine.FindFirstObjectOfType<CharacterEffects>()?.EnableShake(shake);
        LocomotionMotor player = engine.FindFirstObjectOfType<LocomotionMotor>()!;
        Camera camera = engine.Rendering.MainCamera!;
        engine.RunFrames(30, Frame);
        player.SetPosition(new Vec3(12f, 4f, -12f), snapAnimator: true);
        var positions = new List<Vec3>();
        float most = 0f;
        for (int i = 0; i < 150; i++)
        {
            engine.Tick(Frame);
            positions.Add(camera.Transform.Position);
            // The shake is read from the renderer, apart from the camera's transform, so a shaking
            // view and an unmoved camera can be checked in one run.
            most = MathF.Max(most, engine.Rendering.ViewShake.Magnitude);
        }
        return (positions, most);
    }

    [Fact]
    public void A_hard_landing_shakes_the_drawn_view_only_and_the_setting_turns_it_off()
    {
        (List<Vec3> on, float shook) = DropIntoThePit(presentation: true);
        (List<Vec3> off, float still) = DropIntoThePit(presentation: false);
        (_, float settingOff) = DropIntoThePit(presentation: true, shake: false);
        Assert.True(shook > 0.02f, $"the view shook only {shook} m");
        Assert.Equal(0f, still);
        Assert.Equal(0f, settingOff);
        // Compares components exactly, with no tolerance: a shake leaking into the camera's
        // transform would show here.
        for (int i = 0; i < on.Count; i++)
            Assert.True(on[i].X == off[i].X && on[i].Y == off[i].Y && on[i].Z == off[i].Z, $"the camera moved apart at frame {i}");
    }
}
