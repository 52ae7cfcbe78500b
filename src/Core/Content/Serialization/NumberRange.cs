using System.Globalization;
using Tarvo.Core.Designer;

namespace Tarvo.Core.Content.Serialization;

/// <summary>
/// The bounds a numeric designer value documents with <see cref="RangeAttribute"/> or
/// <see cref="MinAttribute"/>. Content outside them is refused rather than clamped, so the
/// designer sees the fault instead of a value quietly different from the file.
/// </summary>
internal readonly struct NumberRange(double min, double max)
{
    public double Min { get; } = min;
    public double Max { get; } = max;

    public void Check(double value)
    {
        if (value >= Min && value <= Max) return;
        string bounds = double.IsPositiveInfinity(Max) ? $"at least {Text(Min)}"
            : double.IsNegativeInfinity(Min) ? $"at most {Text(Max)}"
            : $"{Text(Min)} to {Text(Max)}";
        throw new ContentPathError($"{Text(value)} is out of range ({bounds})");
    }

    private static string Text(double d) => ((float)d).ToString("R", CultureInfo.InvariantCulture);
}
