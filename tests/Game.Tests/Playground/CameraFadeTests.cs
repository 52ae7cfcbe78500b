/*
 * Turns the orbit camera through 37 yaws at four pitches, 148 views in all, while the player
 * stands just in front of a wall. In each view it compares the camera's distance from the
 * character's surface with the opacity of the first body mesh. The character must be invisible
 * before the near plane could cut into it, and fully drawn again once the camera has room.
 */
using Tarvo.Controller.Camera;
using Tarvo.Controller.Motor;
using Tarvo.Core.Engine;
using Tarvo.Core.Mathematics;
using Tarvo.Core.Rendering;
using Tarvo.Game.Hosting;

namespace Tarvo.Game.Tests.Playground;

/// <summary>Swinging the playground's camera round while the player stands with its back to the tall wall.</summary>
public class CameraFadeTests
{
    private const float Frame = 1f / 60f;

    [Fact]
    public void The_player_fades_when_the_wall_pulls_the_camera_in_and_the_near_plane_never_cuts_it()
    {
        GameSession session = GameSession.Start(new GameOptions { Scene = "playground", Headless = true }, TextWriter.Null)
            ?? throw new InvalidOperationException("The playground did not load.");
        GameEngine engine = session.Engine;
        LocomotionMotor player = engine.FindFirstObjectOfType<LocomotionMotor>()!;
        ThirdPersonCamera orbit = engine.FindFirstObjectOfType<ThirdPersonCamera>()!;
        CharacterCameraFade fade = orbit.GetComponent<CharacterCameraFade>()!;
        Camera camera = orbit.GetComponent<Camera>()!;
        MeshRenderer body = player.Object.GetComponentsInChildren<MeshRenderer>()[0];
        engine.RunFrames(30, Frame);
        // Just in front of the 3.5-high wall (front face z = 7.4), facing away from it.
        player.SetPosition(new Vec3(14.8f, 0.05f, 6.85f), snapAnimator: true);
        engine.RunFrames(10, Frame);

        bool faded = false;
        for (int yaw = 0; yaw <= 360; yaw += 10)
        {
            foreach (float pitch in new[] { -30f, 0f, 15f, 45f })
            {
                // The half turn starts the sweep with the camera on the wall's side of the player,
                // where it has the least room.
                orbit.Yaw = yaw + 180f;
                orbit.Pitch = pitch;
                engine.RunFrames(3, Frame);
                float surface = fade.SurfaceDistance;
                // An invisible body may be as close as it likes; a drawn one must keep half a
                // near-plane distance to spare.
                if (body.Opacity > 0f)
                    Assert.True(surface > camera.NearClipPlane * 1.5f, $"drawn at opacity {body.Opacity:F2} with the camera {surface:F3} from its surface (yaw {yaw}, pitch {pitch})");
                if (surface < 0.25f) Assert.Equal(0f, body.Opacity);
                // Remembers whether any view caused a fade; without it the sweep could pass with
                // the camera staying far away.
                faded |= body.Opacity < 1f;
            }
        }
        Assert.True(faded, "the wall never pulled the camera close enough to fade the player");

        // Looking at the wall over the player's head: nothing behind the camera.
        orbit.Yaw = 0f;
        orbit.Pitch = 15f;
        // Two seconds let the camera move back out and the opacity return to exactly 1.
        engine.RunFrames(120, Frame);
        Assert.Equal(1f, body.Opacity);
    }
}
