/*
 * Plays the playground in a hidden window and checks where the character's body parts are drawn
 * while it stands, walks, runs, jumps, falls, lands, climbs and pushes. The Window fixture is
 * shared by the tests of the class; InWindow skips when it could not open and otherwise hands the
 * test a new Play, which owns a session and a renderer. Play.Frames ticks the engine, draws, and
 * only then runs the test's callback, so measurements belong to the frame just drawn. Keys stay
 * down until the test releases them.
 */
using Raylib_cs;
using Tarvo.Controller.Motor;
using Tarvo.Core.Engine;
using Tarvo.Core.Input;
using Tarvo.Core.Mathematics;
using Tarvo.Core.Rendering;
using Tarvo.Game.Hosting;
using Tarvo.Game.Rendering;
using Tarvo.Presentation;

namespace Tarvo.Game.Tests.Rendering;

/// <summary>
/// The playground's character drawn in a hidden window through each of its body's states; the parts are
/// checked where the renderer draws them (their drawn transforms) against where the state puts them.
/// </summary>
[Collection("In-process window")]
public class CharacterRigWindowTests : IClassFixture<CharacterRigWindowTests.Window>
{
    /// <summary>One hidden window for the class: the window library does not take a second one in a process well.</summary>
    public sealed class Window : IDisposable
    {
        /// <summary>
        /// Stays false when DISPLAY is unset or empty; the tests then skip, and Dispose has no
        /// window to close.
        /// </summary>
        public bool Open { get; }

        public Window()
        {
            if (string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY"))) return;
            Raylib.SetTraceLogLevel(TraceLogLevel.None);
            // Has to come before InitWindow, which reads the flags when it creates the window.
            Raylib.SetConfigFlags(ConfigFlags.HiddenWindow);
            Raylib.InitWindow(320, 180, "character rig test");
            Open = true;
        }

        public void Dispose()
        {
            if (Open) Raylib.CloseWindow();
        }
    }

    private readonly Window _window;

    /// <summary>
    /// xUnit builds a new test object for each test but passes in the same fixture.
    /// </summary>
    public CharacterRigWindowTests(Window window) => _window = window;

    private const float Frame = 1f / 60f;

    private sealed class Play : IDisposable
    {
        public readonly GameEngine Engine;
        public readonly LocomotionMotor Player;
        public readonly CharacterRig Rig;
        private readonly SceneRenderer _renderer = new();

        public Play()
        {
            GameSession session = GameSession.Start(new GameOptions { Scene = "playground", Headless = true }, TextWriter.Null)
                ?? throw new InvalidOperationException("The playground did not load.");
            Engine = session.Engine;
            Player = Engine.FindFirstObjectOfType<LocomotionMotor>()!;
            Rig = Engine.FindFirstObjectOfType<CharacterRig>() ?? throw new InvalidOperationException("No rig on the playground's player.");
            // Half a second is ticked and drawn first, so the parts have been drawn before a test
            // reads them.
            Frames(30);
        }

        /// <summary>Steps and draws frames; returns after the last one is drawn.</summary>
        public void Frames(int n, Action? each = null)
        {
            for (int i = 0; i < n; i++)
            {
                Engine.Tick(Frame);
                Raylib.BeginDrawing();
                _renderer.Draw(Engine, 320, 180, drawGizmos: false);
                Raylib.EndDrawing();
                each?.Invoke();
            }
        }

        public Mat4 Drawn(RigPart part) => Rig.PartRenderer(part)!.Transform.PresentedLocalToWorldMatrix;

        /// <summary>
        /// The part's origin. Sole starts from the same matrix but takes a point half a unit down
        /// in the part's own space, so the boot's size and tilt count.
        /// </summary>
        public Vec3 At(RigPart part) => Drawn(part).Translation;

        /// <summary>The bottom of a boot where it is drawn.</summary>
        public float Sole(RigPart foot) => Drawn(foot).MultiplyPoint3x4(new Vec3(0f, -0.5f, 0f)).Y;

        /// <summary>
        /// Moves and turns the character with its animator snapped along, then runs 20 frames so
        /// that it can drop the 0.05 the tests place it above the floor and settle.
        /// </summary>
        public void Place(Vec3 at)
        {
            Player.SetPosition(at, snapAnimator: true);
            Player.SetRotation(Quat.Identity, snapAnimator: true);
            Frames(20);
        }

        public void Dispose() => _renderer.Dispose();
    }

    private void InWindow(Action<Play> test)
    {
        Skip.IfNot(_window.Open, "No display to open a window on.");
        // Built only past the skip, as its frames need an open window; using disposes the renderer
        // while that window is still open.
        using var play = new Play();
        test(play);
    }

    [SkippableFact]
    public void Standing_the_body_replaces_the_capsule_and_stands_on_its_feet_with_its_hands_at_its_sides()
    {
        InWindow(play =>
        {
            play.Frames(60);
            Assert.Equal(RigState.Idle, play.Rig.State);
            // A renderer whose object is not named after a RigPart belongs to what the body
            // replaces. It must be disabled or have an alpha of at most 0.01, and inactive
            // children are checked too.
            foreach (MeshRenderer standIn in play.Rig.Object.GetComponentsInChildren<MeshRenderer>(includeInactive: true))
                if (Array.IndexOf(Enum.GetNames<RigPart>(), standIn.Object.Name) < 0)
                    Assert.True(!standIn.Enabled || standIn.DrawColor.A <= 0.01f, $"{standIn.Object.Name} is still drawn");
            // The player's position lies at the feet, so heights are taken from it.
            float ground = play.Player.Position.Y;
            Assert.InRange(play.Sole(RigPart.FootLeft) - ground, -0.03f, 0.03f);
            Assert.InRange(play.Sole(RigPart.FootRight) - ground, -0.03f, 0.03f);
            Vec3 head = play.At(RigPart.Head), hand = play.At(RigPart.HandLeft), hips = play.At(RigPart.ThighLeft);
            Assert.InRange(head.Y - ground, 1.6f, 2.05f);
            // With the head at 1.8, for example, the hand must be between 0.5 and 1.2 above the
            // ground.
            Assert.True(hand.Y < head.Y - 0.6f && hand.Y > ground + 0.5f, $"hand at {hand}, head at {head}");
            Assert.True(hips.Y < head.Y && hips.Y > ground + 0.3f);
        });
    }

    [SkippableTheory]
    [InlineData(false, RigState.Walk)]
    [InlineData(true, RigState.Run)]
    public void Walking_and_running_a_foot_on_the_ground_stays_where_it_was_put_down(bool run, RigState expected)
    {
        InWindow(play =>
        {
            play.Place(new Vec3(0f, 0.05f, -10f));
            play.Engine.Input.SetKey(Key.W, true);
            play.Engine.Input.SetKey(Key.LeftShift, run);
            // Brings the character up to speed; only the 60 frames after these are measured.
            play.Frames(40);
            Assert.Equal(expected, play.Rig.State);
            int steps = play.Rig.Gait.Steps, planted = 0, lifted = 0;
            float worstSlide = 0f, highestLower = float.MinValue, lowest = float.MaxValue, ground = play.Player.Position.Y;
            // Values of the previous frame, left then right, filled here so that the first
            // callback has something to compare with.
            Vec3[] last = [play.At(RigPart.FootLeft), play.At(RigPart.FootRight)];
            float[] lastSole = [play.Sole(RigPart.FootLeft), play.Sole(RigPart.FootRight)];
            play.Frames(60, () =>
            {
                for (int f = 0; f < 2; f++)
                {
                    RigPart foot = f == 0 ? RigPart.FootLeft : RigPart.FootRight;
                    Vec3 at = play.At(foot);
                    float sole = play.Sole(foot);
                    // On the ground now and a frame ago: it must not have slid.
                    if (sole - ground < 0.01f && lastSole[f] - ground < 0.01f)
                    {
                        planted++;
                        // Height is left out, so a foot that settles a little is not taken for one
                        // that slides.
                        worstSlide = MathF.Max(worstSlide, new Vec3(at.X - last[f].X, 0f, at.Z - last[f].Z).Magnitude);
                    }
                    // A sole between 0.01 and 0.06 up counts as neither planted nor lifted, which
                    // keeps the moments of touch-down and lift-off out of both counts.
                    if (sole - ground > 0.06f) lifted++;
                    last[f] = at;
                    lastSole[f] = sole;
                }
                // The lower of the two soles: its highest value tells how far both feet were off
                // the ground at once, its lowest how deep one sank.
                float lower = MathF.Min(play.Sole(RigPart.FootLeft), play.Sole(RigPart.FootRight)) - ground;
                highestLower = MathF.Max(highestLower, lower);
                lowest = MathF.Min(lowest, lower);
            });
            // Walking, a foot is always on the ground; never is one under it.
            Assert.True(highestLower < (run ? 0.3f : 0.02f), $"both feet were {highestLower} m up");
            Assert.True(lowest > -0.03f, $"a foot went {-lowest} m into the ground");
            play.Engine.Input.SetKey(Key.W, false);
            play.Engine.Input.SetKey(Key.LeftShift, false);
            // The body's travel in one frame. A foot dragged along with the body would slide this
            // far; a planted one may slide at most 35% of it.
            float frameTravel = (run ? play.Player.RunSpeed : play.Player.WalkSpeed) * Frame;
            // Two feet over 60 frames give 120 samples. Without enough planted ones the slide
            // check would pass on its starting value of 0.
            Assert.True(planted > 20 && lifted > 10, $"planted {planted}, lifted {lifted}");
            Assert.True(worstSlide < frameTravel * 0.35f, $"a planted foot slid {worstSlide} m in a frame, the body moved {frameTravel} m");
            Assert.True(play.Rig.Gait.Steps - steps >= 2, "no footsteps");
        });
    }

    [SkippableFact]
    public void Jumping_tucks_the_feet_up_falling_spreads_the_arms_and_landing_crouches_the_hips()
    {
        InWindow(play =>
        {
            play.Place(new Vec3(0f, 0.05f, -10f));
            // Standing height of the hips, read at the thigh; the landing has to bring them more
            // than 0.12 below it.
            float standingHips = play.At(RigPart.ThighLeft).Y - play.Player.Position.Y;
            play.Engine.Input.SetKey(Key.Space, true);
            play.Frames(2);
            play.Engine.Input.SetKey(Key.Space, false);
            bool sawJump = false;
            float highestFeet = 0f;
            play.Frames(22, () =>
            {
                if (play.Rig.State != RigState.Jump) return;
                sawJump = true;
                // Measured from the body as drawn, so the height of the jump drops out and only
                // the tuck of the foot is left.
                float feet = play.Sole(RigPart.FootLeft) - play.Player.PresentedPosition.Y;
                highestFeet = MathF.Max(highestFeet, feet);
            });
            Assert.True(sawJump);
            Assert.True(highestFeet > 0.2f, $"the feet came up only {highestFeet} m under the body");

            // A long drop into the pit: arms out, then a hard landing that crouches.
            play.Player.SetPosition(new Vec3(12f, 4f, -12f), snapAnimator: true);
            // Set with |=, so one matching frame among the 150 is enough, as the moments of the
            // fall and the landing are not fixed.
            bool armsOut = false, crouched = false;
            play.Frames(150, () =>
            {
                Vec3 p = play.Player.PresentedPosition;
                // The first 0.3 s in the air are left out, to give the arms time to spread.
                if (play.Rig.State == RigState.Fall && play.Player.AirborneTime > 0.3f)
                {
                    Vec3 l = play.At(RigPart.HandLeft) - p, r = play.At(RigPart.HandRight) - p;
                    armsOut |= (l - r).Magnitude > 1.1f && l.Y > 1.2f && r.Y > 1.2f;
                }
                if (play.Rig.State == RigState.Land)
                    crouched |= play.At(RigPart.ThighLeft).Y - p.Y < standingHips - 0.12f;
            });
            Assert.True(armsOut, "the arms never went out in the fall");
            Assert.True(crouched, "the landing never crouched the hips");
        });
    }

    [SkippableFact]
    public void Climbing_the_hands_hold_the_ledge_corner_while_the_body_is_lifted()
    {
        InWindow(play =>
        {
            // A spot from which holding W alone walks the character to a ledge and up it.
            play.Place(new Vec3(8.4f, 0.05f, 4.5f));
            int held = 0, climbFrames = 0;
            float worst = 0f;
            play.Engine.Input.SetKey(Key.W, true);
            play.Frames(240, () =>
            {
                if (play.Rig.State != RigState.Climb) return;
                climbFrames++;
                float t = play.Rig.ClimbProgress;
                // Measures only the stretch from 0.2 to 0.45 of the climb; outside it the hands
                // need not be on the ledge.
                if (t < 0.2f || t > 0.45f) return;
                Vec3 corner = play.Rig.LedgeCorner;
                float d = MathF.Max(HandToLedge(play.At(RigPart.HandLeft), corner), HandToLedge(play.At(RigPart.HandRight), corner));
                worst = MathF.Max(worst, d);
                held++;
            });
            play.Engine.Input.SetKey(Key.W, false);
            // Checked before worst, which starts at 0 and would pass if no frame had been
            // measured.
            Assert.True(climbFrames > 10 && held > 3, $"climb frames {climbFrames}, holding frames {held}");
            Assert.True(worst < 0.2f, $"a hand was {worst} m from the ledge mid-climb");
        });
    }

    // Distance from a hand to the ledge's edge line through the grab point, along the wall, within the hand's grip.
    private static float HandToLedge(in Vec3 hand, in Vec3 corner)
    {
        var d = hand - corner;
        // Y and Z give the distance to an edge that runs along X, and sideways only what exceeds
        // 0.35 is added. A hand 0.1 below the edge and 0.5 aside gives 0.1 + 0.15 = 0.25, over the
        // limit of 0.2.
        return MathF.Sqrt(d.Y * d.Y + d.Z * d.Z) + MathF.Max(0f, MathF.Abs(d.X) - 0.35f);
    }

    [SkippableFact]
    public void Walking_into_the_crate_the_body_leans_into_it_with_its_hands_forward()
    {
        InWindow(play =>
        {
            play.Place(new Vec3(19f, 0.05f, 5.4f));
            bool pushed = false;
            play.Engine.Input.SetKey(Key.W, true);
            play.Frames(90, () =>
            {
                if (play.Rig.State != RigState.Push) return;
                // In the player's own space Z is ahead whichever way it faces, so this tells how
                // far the hand is held out in front.
                Vec3 local = play.Player.Transform.InverseTransformPoint(play.At(RigPart.HandLeft));
                // The reach and the lean must occur in the same frame, and one such frame is
                // enough.
                pushed |= local.Z > 0.35f && play.Rig.Pose.TorsoPitch > 15f;
            });
            play.Engine.Input.SetKey(Key.W, false);
            Assert.True(pushed, "never leaned into the crate");
        });
    }
}
