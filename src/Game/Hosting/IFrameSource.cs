namespace Tarvo.Game.Hosting;

/// <summary>
/// A source of a frame's input besides the devices: a key script, the bot, a replay. It writes the
/// input before the engine's tick (and may change the frame's length) and sees what the tick did.
/// </summary>
internal interface IFrameSource
{
    /// <summary>Writes this frame's input; returns the frame's length (the host's, or one of its own).</summary>
    float BeginFrame(float delta);

    /// <summary>What the frame's tick took: wall-clock timestamp ticks and bytes allocated.</summary>
    void EndFrame(long tickTimestampTicks, long allocatedBytes);

    /// <summary>The source has played out and the run should end.</summary>
    bool Done { get; }

    /// <summary>Whether an exception out of the frame is this source's to count (the run goes on) rather than the program's end.</summary>
    bool TakeFault(Exception e);

    /// <summary>The source's files and summary at the end; its exit code.</summary>
    int Complete(TextWriter stderr);
}
