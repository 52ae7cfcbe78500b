using Tarvo.Core.Mathematics;
using Tarvo.Game.Replay;

namespace Tarvo.Game.Autopilot;

/// <summary>Whether a replay ended where it was recorded: the same position, bit for bit, at the same time.</summary>
internal sealed record ReplayCheck(int Frames, bool Matched, Vec3 RecordedEnd, double RecordedTime)
{
    /// <summary>The check at the end; <paramref name="runsMatched"/> says whether every run before the last ended where it was recorded.</summary>
    public static ReplayCheck Of(ReplayPlayer replay, in Vec3 end, double endTime, bool runsMatched = true)
    {
        ReplayHeader h = replay.Header;
        bool matched = replay.Done && runsMatched && Bits(end.X) == Bits(h.EndX) && Bits(end.Y) == Bits(h.EndY) && Bits(end.Z) == Bits(h.EndZ) && endTime == h.EndTime;
        return new ReplayCheck(replay.Played, matched, new Vec3(h.EndX, h.EndY, h.EndZ), h.EndTime);
    }

    private static int Bits(float v) => BitConverter.SingleToInt32Bits(v);
}
