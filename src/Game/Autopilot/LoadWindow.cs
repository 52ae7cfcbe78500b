using Tarvo.Loading;

namespace Tarvo.Game.Autopilot;

/// <summary>The geometry of the streaming load window, for the report.</summary>
internal static class LoadWindow
{
    /// <summary>The most sections the load window can overlap at any height of the column.</summary>
    public static int MostSections(EnvironmentLoadingManager? manager)
    {
        if (manager?.Sections is not { Length: > 0 } sections) return 0;
        float lo = sections.Min(s => s.HeightBounds.X) - manager.LoadBoundsOffset.Y;
        float hi = sections.Max(s => s.HeightBounds.Y) + manager.LoadBoundsOffset.X;
        int most = 0;
        for (float y = lo; y <= hi; y += 0.25f)
        {
            int n = sections.Count(s => s.HeightBounds.Y > y - manager.LoadBoundsOffset.X && s.HeightBounds.X < y + manager.LoadBoundsOffset.Y);
            most = Math.Max(most, n);
        }
        return most;
    }
}
