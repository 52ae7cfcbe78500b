using System.Globalization;

namespace Tarvo.Game.Flow;

/// <summary>How run times are written for the player: minutes, seconds and tenths.</summary>
public static class RunTimes
{
    public static string Format(double seconds)
    {
        if (!double.IsFinite(seconds) || seconds < 0) seconds = 0;
        // A run time is a whole number of fixed steps, and a float view of one that ends on a tenth sits
        // a hair below it (54.1 s held as 54.0999985): half a millisecond of slack shows both alike.
        long tenths = (long)Math.Floor((seconds + 0.0005) * 10.0);
        long minutes = tenths / 600, rest = tenths % 600;
        return string.Create(CultureInfo.InvariantCulture, $"{minutes}:{rest / 10:00}.{rest % 10}");
    }
}
