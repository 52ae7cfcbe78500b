using Tarvo.Core.Designer;
using Tarvo.Core.Engine;
using Tarvo.Core.Mathematics;
using Tarvo.Core.Physics;

namespace Tarvo.Game.Flow;

/// <summary>
/// A tip at the first place the player meets a move: walking into this object's trigger puts the
/// tip up (unless the move was done before, in any run), and standing where the move leads
/// (<see cref="DoneAt"/>, from this object) counts it as done.
/// </summary>
[OnePerObject]
public sealed class MoveTip : Component
{
    [Tooltip("The move's name in the records, the same wherever the move is taught (step, climb, jump-climb, beam, gap)")]
    public string Tip = string.Empty;

    [Tooltip("What the HUD says")]
    public string Text = string.Empty;

    [Tooltip("Where the feet stand once the move is done, from this object's position (the top of the ledge, the end of the beam)")]
    public Vec3 DoneAt;

    [Tooltip("Metres across, round the done point, that count as there")]
    public float DoneRadius = 0.8f;

    [Tooltip("Whose entry puts the tip up (the player's tag)")]
    public string PlayerTag = "Player";

    private SceneTransform? _player;

    protected override void OnTriggerEntered(Collider other)
    {
        if (!other.Object.CompareTag(PlayerTag)) return;
        if (TipBoard.Of(Engine).Show(Tip, Text)) _player = other.Object.Transform;
    }

    protected override void OnFrame()
    {
        SceneTransform? player = _player;
        if (player is null) return;
        TipBoard board = TipBoard.Of(Engine);
        if (board.Current != Tip || board.CurrentDone || !EngineObject.IsLive(player.Object))
        {
            _player = null;
            return;
        }
        Vec3 feet = player.Position, done = Transform.Position + DoneAt;
        float dx = feet.X - done.X, dz = feet.Z - done.Z;
        if (dx * dx + dz * dz <= DoneRadius * DoneRadius && feet.Y >= done.Y - 0.05f)
        {
            board.Done(Tip);
            _player = null;
        }
    }

    // A section streamed out with its tip up takes the tip with it.
    protected override void OnDisabled()
    {
        if (_player is not null && TipBoard.Of(Engine).Current == Tip) TipBoard.Of(Engine).Clear();
        _player = null;
    }
}
