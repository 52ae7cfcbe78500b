using Tarvo.Controller.Motor;
using Tarvo.Core.Audio;
using Tarvo.Core.Content;
using Tarvo.Core.Designer;
using Tarvo.Core.Engine;
using Tarvo.Core.Mathematics;
using Tarvo.Core.Physics;

namespace Tarvo.Game.Soundscape;

/// <summary>
/// Swaps the character's footstep loop for the surface under its feet (stone, wood or metal). It
/// looks down a few times a second while the character is on the ground; the steps' timing and
/// pitch stay the movement sound's own.
/// </summary>
[OnePerObject]
public sealed class SurfaceFootsteps : Component
{
    [Tooltip("The character whose feet are heard")]
    public LocomotionMotor? Character;

    [Tooltip("The source the character's movement sound plays its steps through")]
    public AudioSource? Steps;

    [Tooltip("Seconds between looks at the ground")]
    public float Interval = 0.15f;

    private static readonly int s_mask = ~((1 << LayerTable.Character) | (1 << LayerTable.IgnoreRaycast) | (1 << LayerTable.Trigger) | (1 << LayerTable.UI));
    private readonly CastHit[] _hits = new CastHit[4];
    private float _untilLook;

    internal FootstepSurface Surface { get; private set; } = FootstepSurface.Stone;

    protected override void OnFrame()
    {
        _untilLook -= Time.DeltaTime;
        if (_untilLook > 0f || !EngineObject.IsLive(Character) || !Character!.Grounded) return;
        _untilLook = MathF.Max(0.02f, Interval);
        FootstepSurface surface = Look(Character.Position);
        if (surface == Surface) return;
        Surface = surface;
        if (EngineObject.IsLive(Steps)) Steps!.Clip = AudioClipLibrary.Find(AudioClipLibrary.MovementLoopFor(surface));
    }

    private FootstepSurface Look(in Vec3 feet)
    {
        int n = Engine.Physics.RayCast(new Ray(feet + Vec3.Up * 0.1f, -Vec3.Up), _hits, 0.5f, s_mask);
        Collider? nearest = null;
        float best = float.PositiveInfinity;
        for (int i = 0; i < n; i++)
            if (_hits[i].Collider is { } c && !c.IsTrigger && _hits[i].Distance < best)
            {
                best = _hits[i].Distance;
                nearest = c;
            }
        return nearest is null ? Surface : SurfaceClassifier.Of(nearest.Object);
    }
}
