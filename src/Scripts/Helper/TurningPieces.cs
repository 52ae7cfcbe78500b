using System.Runtime.CompilerServices;
using Tarvo.Core.Engine;

namespace Tarvo.Helper;

/// <summary>
/// The enabled <see cref="Rotator"/>s of one engine, for whoever looks for turning pieces nearby without
/// a query over the whole world. Adding and removing cost the same however many there are.
/// </summary>
public sealed class TurningPieces
{
    private static readonly ConditionalWeakTable<GameEngine, TurningPieces> s_sets = new();

    private readonly List<Rotator> _pieces = [];

    public static TurningPieces Of(GameEngine engine) => s_sets.GetValue(engine, _ => new TurningPieces());

    public int Count => _pieces.Count;

    public Rotator this[int index] => _pieces[index];

    internal void Add(Rotator piece)
    {
        if (piece.PieceIndex >= 0) return;
        piece.PieceIndex = _pieces.Count;
        _pieces.Add(piece);
    }

    internal void Remove(Rotator piece)
    {
        int i = piece.PieceIndex;
        if (i < 0 || i >= _pieces.Count || !ReferenceEquals(_pieces[i], piece)) return;
        Rotator last = _pieces[^1];
        _pieces[i] = last;
        last.PieceIndex = i;
        _pieces.RemoveAt(_pieces.Count - 1);
        piece.PieceIndex = -1;
    }
}
