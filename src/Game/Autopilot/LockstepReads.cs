using System.Diagnostics;
using Tarvo.Core.Content;
using Tarvo.Core.Engine;

namespace Tarvo.Game.Autopilot;

/// <summary>
/// In lockstep a read finishes a fixed number of frames after it was asked for, so a run repeats
/// frame for frame: before a frame, this waits for a read due in it that is not back yet.
/// </summary>
internal sealed class LockstepReads
{
    // A read finishes this many frames (a second of play) after it was asked for: it takes tens of
    // headless frames, which it overlaps instead of holding up the next; the load window reaches that far ahead.
    public const int LoadFrames = 60;

    // Objects of a template made or read a frame while its read waits to fall due: a section of a
    // few hundred is built over about ten frames at a tenth of a millisecond or two each, not in one.
    public const int BuildSlice = 64;

    private static readonly TimeSpan SpinLimit = TimeSpan.FromMilliseconds(3);

    private readonly GameEngine _engine;

    public LockstepReads(GameEngine engine)
    {
        _engine = engine;
        engine.Content.Resources.LockstepFrames = LoadFrames;
        engine.Content.Resources.BuildSliceSize = BuildSlice;
    }

    public void WaitForDueReads()
    {
        ResourceStore resources = _engine.Content.Resources;
        int next = _engine.Time.FrameCount + 1;
        if (!resources.HasReadDue(next)) return;
        // A read due now is usually all but back, so the first milliseconds only yield: sleeping a
        // whole millisecond at a time made each wait longer than the read. A slow store sleeps.
        var spin = new SpinWait();
        long start = Stopwatch.GetTimestamp();
        while (resources.HasReadDue(next))
        {
            if (Stopwatch.GetElapsedTime(start) < SpinLimit) spin.SpinOnce(sleep1Threshold: -1);
            else Thread.Sleep(1);
        }
    }
}
