using Tarvo.Controller.Motor;
using Tarvo.Core.Engine;
using Tarvo.Core.Input;
using Tarvo.Core.Mathematics;
using Tarvo.Tower;

namespace Tarvo.Game.Tests.Tower;

/// <summary>
/// Plays the route with the gamepad as a person would: the left stick toward the next waypoint,
/// relative to the camera, and the jump button for a jump. It never places the character.
/// </summary>
internal sealed class RouteFollower(GameEngine engine, LocomotionMotor player)
{
    private const float Frame = 1f / 60f;

    public int Frames { get; private set; }

    /// <summary>Follows the waypoints in order; the reason it got stuck, or null when it reached the last one.</summary>
    public string? Follow(IReadOnlyList<RouteWaypoint> route, float secondsPerWaypoint = 8f)
    {
        engine.Input.GamepadConnected = true;
        try
        {
            for (int i = 0; i < route.Count; i++)
            {
                // A full jump can carry the climber onto the block after the stone it aimed at (the
                // climb grabbing its edge on the way): from there a player simply goes on.
                RouteWaypoint? next = i + 1 < route.Count ? route[i + 1] : null;
                if (Reach(route[i], next, (int)(secondsPerWaypoint / Frame)) is { } failure) return failure;
            }
            return null;
        }
        finally
        {
            engine.Input.SetGamepadAxis(GamepadAxis.LeftX, 0f);
            engine.Input.SetGamepadAxis(GamepadAxis.LeftY, 0f);
            engine.Input.SetGamepadButton(GamepadButton.South, false);
        }
    }

    private string? Reach(RouteWaypoint w, RouteWaypoint? next, int maxFrames)
    {
        Vec3 target = w.Transform.Position;
        bool jumped = false;
        int pressedAt = 0;
        for (int i = 0; i < maxFrames; i++)
        {
            if (Reached(w, target) || next is not null && player.Grounded && Reached(next, next.Transform.Position)) return null;
            bool wait = w.Move == RouteMove.WaitForProp && !w.IsWayOpen;
            Steer(wait ? player.Position : target);
            bool press = w.Move == RouteMove.Jump && !jumped && player.Grounded;
            // Held while the jump rises, for its full height; a tap only hops.
            bool hold = w.Move == RouteMove.Jump && jumped && (player.IsRising || i - pressedAt < 6);
            if (press) pressedAt = i;
            engine.Input.SetGamepadButton(GamepadButton.South, press || hold);
            jumped |= press;
            engine.Tick(Frame);
            Frames++;
            if (w.Move == RouteMove.Jump && jumped && player.Grounded && player.Position.Y < target.Y - 0.6f && i > 20)
                return Stuck(w, target, "landed short of the jump");
        }
        return Stuck(w, target, "ran out of time");
    }

    private bool Reached(RouteWaypoint w, Vec3 target)
    {
        Vec3 p = player.Position;
        float dx = p.X - target.X, dz = p.Z - target.Z;
        float slack = w.Move == RouteMove.Walk ? 0f : 0.3f;
        bool near = dx * dx + dz * dz <= (w.Radius + slack) * (w.Radius + slack) && MathF.Abs(p.Y - target.Y) < 0.6f;
        return near && (player.Grounded || w.Move == RouteMove.Walk);
    }

    private void Steer(Vec3 target)
    {
        Vec3 to = target - player.Position;
        to = new Vec3(to.X, 0f, to.Z);
        if (to.SqrMagnitude < 1e-4f)
        {
            engine.Input.SetGamepadAxis(GamepadAxis.LeftX, 0f);
            engine.Input.SetGamepadAxis(GamepadAxis.LeftY, 0f);
            return;
        }
        Vec3 dir = to.Normalized;
        Vec3 forward = Vec3.Forward;
        if (player.CameraTransform is { } cam)
        {
            Vec3 f = new(cam.Forward.X, 0f, cam.Forward.Z);
            if (f.SqrMagnitude > 1e-4f) forward = f.Normalized;
        }
        Vec3 right = Vec3.Cross(Vec3.Up, forward);
        engine.Input.SetGamepadAxis(GamepadAxis.LeftX, Vec3.Dot(dir, right));
        engine.Input.SetGamepadAxis(GamepadAxis.LeftY, Vec3.Dot(dir, forward));
    }

    private string Stuck(RouteWaypoint w, Vec3 target, string why) =>
        $"{why} on the way to waypoint {w.Order} ({w.Move}) at {target}: the character is at {player.Position}, grounded {player.Grounded}";
}
