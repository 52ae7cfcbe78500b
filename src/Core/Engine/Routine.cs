using System.Collections;

namespace Tarvo.Core.Engine;

/// <summary>
/// A resumable routine run by the engine after the frame callbacks. Yield null to wait one frame,
/// a <see cref="WaitSeconds"/> to wait game time, or another enumerator to run it to its end first.
/// </summary>
public sealed class Routine
{
    private readonly Stack<IEnumerator> _stack = new();
    private float _waitUntil = float.NegativeInfinity;

    internal Routine(Component owner, IEnumerator body)
    {
        Owner = owner;
        _stack.Push(body);
    }

    public Component Owner { get; }
    public bool IsDone { get; private set; }

    public void Stop() => IsDone = true;

    /// <summary>Advances the routine by one frame's worth; false once it has finished.</summary>
    internal bool Step(float now)
    {
        if (IsDone) return false;
        if (now < _waitUntil) return true;
        while (_stack.Count > 0)
        {
            IEnumerator top = _stack.Peek();
            if (!top.MoveNext())
            {
                _stack.Pop();
                continue;
            }
            switch (top.Current)
            {
                case null:
                    return true;
                case WaitSeconds wait:
                    _waitUntil = now + wait.Seconds;
                    return true;
                case IEnumerator nested:
                    _stack.Push(nested);
                    continue;
                default:
                    return true;
            }
        }
        IsDone = true;
        return false;
    }
}
