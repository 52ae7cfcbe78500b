namespace Tarvo.Core.Audio;

/// <summary>
/// A backend's voices by handle. A released handle is given to the next voice made, so visiting a
/// scene again reuses the slots of the last visit, and the live voices are kept apart so the frame's
/// update walks only them.
/// </summary>
public sealed class VoiceTable<T> where T : class
{
    private readonly List<T?> _slots = [];
    private readonly List<int> _placeInLive = [];
    private readonly List<int> _live = [];
    private readonly Stack<int> _free = new();

    /// <summary>Slots made so far, live or free: the most voices that were alive at once.</summary>
    public int SlotCount => _slots.Count;

    public int LiveCount => _live.Count;

    /// <summary>The live voice at a place 0 to <see cref="LiveCount"/> - 1, in no particular order.</summary>
    public T LiveAt(int index) => _slots[_live[index]]!;

    /// <summary>The handle of the live voice at that place.</summary>
    public int LiveHandleAt(int index) => _live[index];

    public int Add(T voice)
    {
        ArgumentNullException.ThrowIfNull(voice);
        int handle;
        if (_free.Count > 0)
        {
            handle = _free.Pop();
            _slots[handle] = voice;
            _placeInLive[handle] = _live.Count;
        }
        else
        {
            handle = _slots.Count;
            _slots.Add(voice);
            _placeInLive.Add(_live.Count);
        }
        _live.Add(handle);
        return handle;
    }

    public bool IsLive(int handle) => (uint)handle < (uint)_slots.Count && _slots[handle] is not null;

    /// <summary>The voice of a live handle; throws for one never made or already released.</summary>
    public T this[int handle] => IsLive(handle) ? _slots[handle]! : throw new ArgumentOutOfRangeException(nameof(handle), handle, "No such voice.");

    public bool TryGet(int handle, out T voice)
    {
        voice = IsLive(handle) ? _slots[handle]! : null!;
        return voice is not null;
    }

    /// <summary>Frees the handle for the next voice; false when it was not live.</summary>
    public bool Remove(int handle)
    {
        if (!IsLive(handle)) return false;
        // The last live handle takes the removed one's place, so removal is constant time.
        int place = _placeInLive[handle];
        int last = _live[^1];
        _live[place] = last;
        _placeInLive[last] = place;
        _live.RemoveAt(_live.Count - 1);
        _placeInLive[handle] = -1;
        _slots[handle] = null;
        _free.Push(handle);
        return true;
    }
}
