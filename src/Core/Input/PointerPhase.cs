/*
 * Names four states a pointer can be in, from begun to ended.
 */
namespace Tarvo.Core.Input;

public enum PointerPhase
{
    Began,
    Moved,
    Stationary,
    Ended,
}
