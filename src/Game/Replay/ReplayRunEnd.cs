namespace Tarvo.Game.Replay;

/// <summary>Where the character stood and the frame clock when a run ended (a restart, or the recording's end).</summary>
public readonly record struct ReplayRunEnd(float X, float Y, float Z, double Time)
{
    /// <summary>The same to the bit: a replay that plays back the same ends every run exactly where the recording did.</summary>
    public bool SameAs(in ReplayRunEnd other) =>
        BitConverter.SingleToInt32Bits(X) == BitConverter.SingleToInt32Bits(other.X)
        && BitConverter.SingleToInt32Bits(Y) == BitConverter.SingleToInt32Bits(other.Y)
        && BitConverter.SingleToInt32Bits(Z) == BitConverter.SingleToInt32Bits(other.Z)
        && BitConverter.DoubleToInt64Bits(Time) == BitConverter.DoubleToInt64Bits(other.Time);
}
