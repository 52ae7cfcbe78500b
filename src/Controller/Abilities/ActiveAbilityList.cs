using System.Collections;

namespace Tarvo.Controller.Abilities;

/// <summary>
/// The active abilities in the order the system runs them, read live from the motor's ability
/// table. Enumerating it while abilities stop (a reset stopping every active ability) is safe:
/// a stopped ability simply drops out, nothing shifts under the enumerator.
/// </summary>
public sealed class ActiveAbilityList : IReadOnlyList<CharacterAbility>
{
    private readonly AbilityTable _table;

    internal ActiveAbilityList(AbilityTable table) => _table = table;

    public int Count => _table.ActiveCount;

    public CharacterAbility this[int index]
    {
        get
        {
            if (index >= 0)
            {
                int seen = 0;
                for (int i = 0; i < _table.Count; i++)
                {
                    CharacterAbility a = _table[i];
                    if (!a.IsActive) continue;
                    if (seen == index) return a;
                    seen++;
                }
            }
            throw new ArgumentOutOfRangeException(nameof(index));
        }
    }

    public Enumerator GetEnumerator() => new(_table);

    IEnumerator<CharacterAbility> IEnumerable<CharacterAbility>.GetEnumerator() => GetEnumerator();

    IEnumerator IEnumerable.GetEnumerator() => GetEnumerator();

    public struct Enumerator : IEnumerator<CharacterAbility>
    {
        private readonly AbilityTable _table;
        private int _index;

        internal Enumerator(AbilityTable table)
        {
            _table = table;
            _index = -1;
            Current = null!;
        }

        public CharacterAbility Current { get; private set; }

        readonly object IEnumerator.Current => Current;

        public bool MoveNext()
        {
            while (++_index < _table.Count)
            {
                CharacterAbility a = _table[_index];
                if (a.IsActive)
                {
                    Current = a;
                    return true;
                }
            }
            Current = null!;
            return false;
        }

        public void Reset() => _index = -1;

        public readonly void Dispose() { }
    }
}
