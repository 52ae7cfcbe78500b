using Tarvo.Controller.Motor;
using Tarvo.Core.Content;
using Tarvo.Core.Designer;
using Tarvo.Core.Engine;
using Tarvo.Core.Mathematics;
using Tarvo.Core.Physics;

namespace Tarvo.Game.Flow;

/// <summary>
/// Holds the climber still where the scene puts it until there is ground under its feet: on a slow
/// machine the start's sections can stream in after the first frames, and a climber that fell
/// through the missing floor would take the streaming down with it and never see the start again.
/// </summary>
[OnePerObject]
public sealed class GroundWait : Component
{
    [Tooltip("The climber to hold")]
    public LocomotionMotor? Player;

    [Tooltip("Metres below the feet within which ground counts as there")]
    public float Reach = 3f;

    [Tooltip("Seconds after which the climber is let go, ground or not")]
    public float MaxWait = 20f;

    private static readonly int s_ground = ~((1 << LayerTable.Character) | (1 << LayerTable.Trigger) | (1 << LayerTable.UI));
    private readonly CastHit[] _hits = new CastHit[4];
    private bool _holding;
    private double _since;

    public bool Holding => _holding;

    protected override void OnStart() => HoldUntilGround();

    /// <summary>Holds the climber until ground is found under it (after the scene starts, or a move far away).</summary>
    public void HoldUntilGround()
    {
        if (!EngineObject.IsLive(Player) || _holding) return;
        _holding = true;
        ClimberHold.Hold(Player!);
        _since = Time.UnscaledTimeAsDouble;
        OnFrame();
    }

    protected override void OnFrame()
    {
        if (!_holding) return;
        if (!EngineObject.IsLive(Player))
        {
            _holding = false;
            return;
        }
        if (GroundBelow(Player!.Position) || Time.UnscaledTimeAsDouble - _since > MaxWait) Release();
    }

    protected override void OnDisabled() => Release();

    private void Release()
    {
        if (!_holding) return;
        _holding = false;
        if (EngineObject.IsLive(Player)) ClimberHold.Release(Player!);
    }

    private bool GroundBelow(in Vec3 feet)
    {
        int n = Engine.Physics.RayCast(new Ray(feet + Vec3.Up * 0.2f, -Vec3.Up), _hits, Reach + 0.2f, s_ground);
        for (int i = 0; i < n; i++)
            if (_hits[i].Collider is { IsTrigger: false }) return true;
        return false;
    }
}
