namespace Tarvo.Game.Autopilot;

/// <summary>When a run is given up: the bot made no progress for too long, or the run took longer than the options allow (not for a replay, which plays its recording out).</summary>
internal sealed class RunLimits(RouteBot? bot, RunOptions options, bool replay)
{
    private const float StuckSeconds = 240f;

    /// <summary>Why the run is given up after <paramref name="elapsed"/> seconds, or null while it may go on.</summary>
    public string? Exceeded(double elapsed)
    {
        if (bot is not null && bot.SecondsWithoutProgress > StuckSeconds) return $"no progress for {StuckSeconds:0} s: {bot.Describe()}";
        if (elapsed > options.RunTimeoutSeconds && !replay) return $"the run took longer than {options.RunTimeoutSeconds:0} s: {bot?.Describe()}";
        return null;
    }
}
