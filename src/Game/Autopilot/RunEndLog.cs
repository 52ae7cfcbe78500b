using System.Globalization;
using Tarvo.Core.Mathematics;
using Tarvo.Game.Replay;

namespace Tarvo.Game.Autopilot;

/// <summary>Where each run of the session ended, so a replay is checked run by run and not only at its last frame.</summary>
internal sealed class RunEndLog
{
    private readonly List<ReplayRunEnd> _ends = [];

    /// <summary>The ends so far, as a recording stores them.</summary>
    public List<ReplayRunEnd> Ends => _ends;

    public void Add(in Vec3 p, double time) => _ends.Add(new ReplayRunEnd(p.X, p.Y, p.Z, time));

    /// <summary>The first run whose end differs from the recording's (a run missing or extra counts), or -1.</summary>
    public int FirstDifferent(IReadOnlyList<ReplayRunEnd> recorded)
    {
        int n = Math.Min(recorded.Count, _ends.Count);
        for (int i = 0; i < n; i++)
            if (!_ends[i].SameAs(recorded[i])) return i;
        return recorded.Count == _ends.Count ? -1 : n;
    }

    public string Describe(int i, IReadOnlyList<ReplayRunEnd> recorded)
    {
        static string Where(ReplayRunEnd e) => string.Create(CultureInfo.InvariantCulture, $"{new Vec3(e.X, e.Y, e.Z)} at {e.Time:R} s");
        string played = i < _ends.Count ? "ended at " + Where(_ends[i]) : "did not end";
        string wanted = i < recorded.Count ? "the recorded " + Where(recorded[i]) : "none in the recording";
        return $"Run {i + 1} of the replay {played}, not at {wanted}.";
    }
}
