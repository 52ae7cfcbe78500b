/*
 * Applies the script to the shared input state at the start of each frame and passes the frame
 * length through unchanged, until the script has finished.
 */
using Tarvo.Core.Input;

namespace Tarvo.Game.Hosting;

/// <summary>Plays an input script's timed key presses into each frame.</summary>
internal sealed class ScriptSource(InputScript script, InputState input) : IFrameSource
{
    public bool Done => script.Finished;

    public float BeginFrame(float delta)
    {
        script.Apply(input, delta);
        return delta;
    }

    public void EndFrame(long tickTimestampTicks, long allocatedBytes) { }

    public bool TakeFault(Exception e) => false;

    public int Complete(TextWriter stderr) => 0;
}
