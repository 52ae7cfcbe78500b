using System.Runtime.CompilerServices;
using Tarvo.Core.Engine;

namespace Tarvo.Game.Flow;

/// <summary>
/// The move tip the HUD shows now, per engine: the first time the player meets a move, its tip is
/// put up here; once the move is done it comes down and is kept as done in the personal records,
/// so it never shows again.
/// </summary>
public sealed class TipBoard
{
    private static readonly ConditionalWeakTable<GameEngine, TipBoard> s_boards = new();

    private readonly GameEngine _engine;

    private TipBoard(GameEngine engine) => _engine = engine;

    public static TipBoard Of(GameEngine engine) => s_boards.GetValue(engine, e => new TipBoard(e));

    /// <summary>A tip stays up at least this long, so one whose move is done at once can still be read.</summary>
    public const float MinSeconds = 3f;

    private double _shownAt, _clearAt = double.PositiveInfinity;

    /// <summary>The tip's id while one is up; null otherwise.</summary>
    public string? Current { get; private set; }

    public string Text { get; private set; } = string.Empty;

    /// <summary>Puts the tip up unless the player has already done its move.</summary>
    public bool Show(string tip, string text)
    {
        if (string.IsNullOrEmpty(tip) || GameSaves.Of(_engine).TipDone(tip)) return false;
        Current = tip;
        Text = text;
        _shownAt = _engine.Time.UnscaledTime;
        _clearAt = double.PositiveInfinity;
        return true;
    }

    /// <summary>The move was done: it is remembered, and its tip comes down once it has been up <see cref="MinSeconds"/>.</summary>
    public void Done(string tip)
    {
        if (string.IsNullOrEmpty(tip)) return;
        GameSaves.Of(_engine).MarkTipDone(tip);
        if (Current == tip) _clearAt = _shownAt + MinSeconds;
        Update();
    }

    /// <summary>Each frame: takes a done tip down when its time is up.</summary>
    public void Update()
    {
        if (Current is not null && _engine.Time.UnscaledTime >= _clearAt) Clear();
    }

    /// <summary>True while a tip is up whose move is already done (it is only waiting to be read).</summary>
    public bool CurrentDone => Current is not null && !double.IsPositiveInfinity(_clearAt);

    /// <summary>Takes the tip down without counting its move as done (a restart, a fall away from it).</summary>
    public void Clear()
    {
        Current = null;
        Text = string.Empty;
        _clearAt = double.PositiveInfinity;
    }
}
