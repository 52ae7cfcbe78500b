namespace Tarvo.Controller.Abilities;

/// <summary>
/// The character's abilities sorted by priority, highest first (ties keep the order they were
/// added). The ability system walks it by index so that starts and stops during a pass are safe.
/// </summary>
internal sealed class AbilityTable
{
    private CharacterAbility[] _items = new CharacterAbility[8];
    private long[] _order = new long[8];
    private long _nextOrder;

    public int Count { get; private set; }

    public int ActiveCount { get; set; }

    public CharacterAbility this[int index] => _items[index];

    public bool Contains(CharacterAbility ability) => IndexOf(ability) >= 0;

    public void Add(CharacterAbility ability)
    {
        if (Contains(ability)) return;
        if (Count == _items.Length)
        {
            Array.Resize(ref _items, Count * 2);
            Array.Resize(ref _order, Count * 2);
        }
        _items[Count] = ability;
        _order[Count] = _nextOrder++;
        Count++;
        Sort();
    }

    public void Remove(CharacterAbility ability)
    {
        int i = IndexOf(ability);
        if (i < 0) return;
        Array.Copy(_items, i + 1, _items, i, Count - i - 1);
        Array.Copy(_order, i + 1, _order, i, Count - i - 1);
        Count--;
        _items[Count] = null!;
    }

    /// <summary>Re-sorts after a priority change (insertion sort: a handful of abilities, no allocation).</summary>
    public void Sort()
    {
        for (int i = 1; i < Count; i++)
        {
            CharacterAbility a = _items[i];
            long o = _order[i];
            int j = i - 1;
            while (j >= 0 && Before(a, o, _items[j], _order[j]))
            {
                _items[j + 1] = _items[j];
                _order[j + 1] = _order[j];
                j--;
            }
            _items[j + 1] = a;
            _order[j + 1] = o;
        }
    }

    private static bool Before(CharacterAbility a, long ao, CharacterAbility b, long bo) =>
        a.Priority > b.Priority || (a.Priority == b.Priority && ao < bo);

    private int IndexOf(CharacterAbility ability)
    {
        for (int i = 0; i < Count; i++)
            if (ReferenceEquals(_items[i], ability)) return i;
        return -1;
    }
}
