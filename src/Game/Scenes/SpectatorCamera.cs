using Tarvo.Core.Engine;
using Tarvo.Core.Input;
using Tarvo.Core.Mathematics;

namespace Tarvo.Game.Scenes;

/// <summary>
/// A free camera for scenes without a character: the movement axes fly it, the look axes turn it, Run speeds it up.
/// The desktop host adds it to the main camera only when nothing else drives that camera.
/// </summary>
public sealed class SpectatorCamera : Component
{
    public float Speed = 6f;
    public float LookSpeed = 2.2f;

    private float _yaw;
    private float _pitch;

    protected override void OnStart()
    {
        Vec3 e = Transform.EulerAngles;
        _yaw = e.Y;
        _pitch = e.X > 180f ? e.X - 360f : e.X;
    }

    protected override void OnFrame()
    {
        InputAxes axes = Engine.Input.Axes;
        if (Engine.Input.CursorCaptured)
        {
            _yaw += axes.GetAxis("Mouse X") * LookSpeed;
            _pitch = Math.Clamp(_pitch - axes.GetAxis("Mouse Y") * LookSpeed, -85f, 85f);
            Transform.Rotation = Quat.Euler(_pitch, _yaw, 0f);
        }
        float speed = Speed * (axes.GetButton("Run") ? 2.5f : 1f) * Time.DeltaTime;
        Vec3 move = Transform.Forward * axes.GetAxis("Vertical") + Transform.Right * axes.GetAxis("Horizontal");
        if (axes.GetButton("Jump")) move += Vec3.Up;
        if (move.SqrMagnitude > 0f) Transform.Position += Vec3.ClampMagnitude(move, 1f) * speed;
    }
}
