using Raylib_cs;
using Tarvo.Controller.Camera;
using Tarvo.Core.Engine;
using Tarvo.Core.Input;
using Tarvo.Core.Mathematics;
using Tarvo.Core.Rendering;
using Tarvo.Game.Rendering;
using Tarvo.Game.Tests.Flow;

namespace Tarvo.Game.Tests.Tower;

/// <summary>
/// The tower drawn in a hidden window in this process while a script walks the start: backwards off the start
/// platform into the rail, and along the side of the stairs with the view swung over them. Every frame the
/// character's box on screen, from the bounds the renderer culls it by seen through the matrices it draws
/// with, must be there and no more than half the screen, two of its head, chest and feet in sight, and the
/// camera must move smoothly.
/// </summary>
[Collection("In-process window")]
public class TowerCameraWindowTests
{
    private const int Width = 640, Height = 360;
    private const float MaxStep = 0.5f;
    private const int PullInFrames = 6;

    [SkippableFact]
    public void Walking_backwards_off_the_start_and_along_the_stairs_keeps_the_character_on_screen_and_the_camera_smooth()
    {
        Skip.If(string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")), "No display to open a window on.");
        string saves = Directory.CreateTempSubdirectory("tarvo-camera-").FullName;
        Raylib.SetTraceLogLevel(TraceLogLevel.None);
        Raylib.SetConfigFlags(ConfigFlags.HiddenWindow);
        Raylib.InitWindow(Width, Height, "camera walk test");
        try
        {
            GameFlow game = GameFlow.Start(saves, "tower");
            var reset = game.Find<Tarvo.Helper.ResetTargetController>();
            reset.ResetTarget();
            game.Player.TimeScale = 0f;
            Assert.True(game.RunUntilLoaded(() => game.Engine.AllObjects().Any(o => o.Name == "Step 7")), "The stairs never loaded.");
            game.Player.TimeScale = 1f;
            Assert.True(game.RunUntilLoaded(() => game.Player.Grounded), "The character never stood on the start platform.");
            using var renderer = new SceneRenderer();
            var walk = new Walk(game, renderer);

            // Backwards off the start platform, into the north rail, and on against it.
            walk.Hold(Key.S, 4f);
            walk.Hold(null, 1f);

            // Back to the start, off its left side, then along the side of the stairs.
            reset.ResetTarget();
            walk.Skip();
            walk.Hold(Key.A, 0.55f);
            walk.Hold(Key.W, 0.8f);
            // The view swung round over the stairs while walking on beside them, then back.
            walk.Hold(Key.W, 0.8f, look: -1.5f);
            walk.Hold(Key.W, 1.2f);
            walk.Hold(Key.D, 0.8f);
            walk.Hold(null, 1f);
            walk.Hold(Key.W, 0.8f, look: 1.5f);
            walk.Hold(Key.S, 1.5f);

            Assert.True(walk.Frames > 600, $"only {walk.Frames} frames");
            Assert.True(walk.Faults.Count == 0, $"{walk.Faults.Count} faults in {walk.Frames} frames (largest box {walk.LargestBox:P0}):\n" + string.Join("\n", walk.Faults.Take(12)));
        }
        finally
        {
            Raylib.CloseWindow();
            Directory.Delete(saves, recursive: true);
        }
    }

    private sealed class Walk(GameFlow game, SceneRenderer renderer)
    {
        private readonly ThirdPersonCamera _orbit = game.Find<ThirdPersonCamera>();
        private readonly Camera _lens = game.Find<ThirdPersonCamera>().GetComponent<Camera>()!;
        private readonly Tarvo.Core.Physics.CapsuleCollider _capsule = game.Player.GetComponent<Tarvo.Core.Physics.CapsuleCollider>()!;
        private readonly List<MeshRenderer> _body = game.Player.Object.GetComponentsInChildren<MeshRenderer>().ToList();
        private Vec3 _last;
        private float _lastDistance;
        private bool _skip = true;
        // Frames of the pull-in under way, and frames in it that moved further than a smooth follow.
        private int _pulling;
        private readonly List<string> _jumps = [];

        public List<string> Faults { get; } = [];
        public int Frames { get; private set; }
        public float LargestBox { get; private set; }

        /// <summary>The next frame is a cut (a restart): its move is not measured.</summary>
        public void Skip() => _skip = true;

        public void Hold(Key? key, float seconds, float look = 0f)
        {
            if (key is { } k) game.Engine.Input.SetKey(k, true);
            for (int i = 0; i < (int)(seconds * 60f); i++)
            {
                if (look != 0f) game.Engine.Input.AddMouseDelta(new Vec2(look, 0f));
                game.Run(1);
                Raylib.BeginDrawing();
                renderer.Draw(game.Engine, Width, Height, drawGizmos: false);
                Raylib.EndDrawing();
                Measure();
            }
            if (key is { } up) game.Engine.Input.SetKey(up, false);
        }

        private void Measure()
        {
            Frames++;
            Vec3 eye = _orbit.Transform.Position;
            float distance = _orbit.CurrentDistance;
            bool pullingIn = distance < _lastDistance - 1e-4f;
            if (!_skip)
            {
                float moved = Vec3.Distance(eye, _last);
                if (pullingIn) _pulling++;
                else EndPull();
                if (moved > MaxStep)
                {
                    if (pullingIn) _jumps.Add($"frame {Frames}: {moved:F2} m to {eye} at {distance:F2} from the pivot, character at {game.Player.Position}");
                    else Faults.Add($"frame {Frames}: the camera moved {moved:F2} m without pulling in");
                }
            }
            else EndPull();
            _skip = false;
            _last = eye;
            _lastDistance = distance;

            int seen = TowerCameraSweepTests.Seen(game.Engine, game.Player, _orbit, _capsule);
            if (seen < 2) Faults.Add($"frame {Frames}: only {seen} of head, chest and feet in sight (camera {eye}, character {game.Player.Position})");
            float area = ScreenBox();
            LargestBox = MathF.Max(LargestBox, area);
            if (area <= 0f) Faults.Add($"frame {Frames}: the character is not on screen (camera {eye}, character {game.Player.Position})");
            else if (area > 0.5f) Faults.Add($"frame {Frames}: the character fills {area:P0} of the screen (camera {eye}, character {game.Player.Position})");
        }

        // A pull-in that moved the camera further than a smooth follow in a frame must take at least a tenth of a second.
        private void EndPull()
        {
            if (_jumps.Count > 0 && _pulling < PullInFrames)
                Faults.Add($"a pull-in of only {_pulling} frames jumped: {string.Join("; ", _jumps)}");
            _jumps.Clear();
            _pulling = 0;
        }

        // The part of the screen the drawn character's bounds cover, 0 to 1, clipped to the screen.
        private float ScreenBox()
        {
            Mat4 m = _lens.ProjectionMatrix(Width / (float)Height) * _lens.ViewMatrix;
            float x0 = float.MaxValue, y0 = float.MaxValue, x1 = float.MinValue, y1 = float.MinValue;
            bool any = false;
            foreach (MeshRenderer r in _body)
            {
                if (!r.Object.ActiveInHierarchy || r.DrawColor.A <= 0.01f) continue;
                Aabb b = r.WorldBounds;
                for (int c = 0; c < 8; c++)
                {
                    Vec3 p = new(c % 2 == 0 ? b.Min.X : b.Max.X, (c / 2) % 2 == 0 ? b.Min.Y : b.Max.Y, c / 4 == 0 ? b.Min.Z : b.Max.Z);
                    Vec3 clip = m.MultiplyPoint3x4(p);
                    float w = m.M30 * p.X + m.M31 * p.Y + m.M32 * p.Z + m.M33;
                    // A corner behind the eye: the box reaches past the screen's edges.
                    if (w < _lens.NearClipPlane) return 1f;
                    x0 = MathF.Min(x0, clip.X / w); x1 = MathF.Max(x1, clip.X / w);
                    y0 = MathF.Min(y0, clip.Y / w); y1 = MathF.Max(y1, clip.Y / w);
                    any = true;
                }
            }
            if (!any) return 0f;
            float w2 = MathF.Max(0f, MathF.Min(x1, 1f) - MathF.Max(x0, -1f)), h2 = MathF.Max(0f, MathF.Min(y1, 1f) - MathF.Max(y0, -1f));
            return w2 * h2 / 4f;
        }
    }
}
