using System.Runtime.CompilerServices;
using Tarvo.Controller.Motor;

namespace Tarvo.Game.Flow;

/// <summary>
/// Holds a climber still (its motor's time stopped) for whoever asks: the finish panel, the wait for
/// ground at the start, the bot's restart. Holds are counted, so the climber moves again only when
/// the last one lets go, at the time scale it had before the first.
/// </summary>
public static class ClimberHold
{
    private static readonly ConditionalWeakTable<LocomotionMotor, State> s_states = new();

    public static void Hold(LocomotionMotor motor)
    {
        State s = s_states.GetValue(motor, _ => new State());
        if (s.Count++ == 0)
        {
            s.Scale = motor.TimeScale;
            motor.TimeScale = 0f;
        }
    }

    public static void Release(LocomotionMotor motor)
    {
        if (!s_states.TryGetValue(motor, out State? s) || s.Count == 0) return;
        if (--s.Count == 0) motor.TimeScale = s.Scale;
    }

    public static bool IsHeld(LocomotionMotor motor) => s_states.TryGetValue(motor, out State? s) && s.Count > 0;

    private sealed class State
    {
        public int Count;
        public float Scale = 1f;
    }
}
