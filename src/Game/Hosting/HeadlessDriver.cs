using Tarvo.Core.Engine;
using Tarvo.Core.Rendering;

namespace Tarvo.Game.Hosting;

/// <summary>No window and no sound: frames of a fixed length, as fast as the machine goes.</summary>
internal sealed class HeadlessDriver(GameOptions options) : IHostDriver
{
    private readonly float _delta = options.Run.Active ? options.Run.FrameDelta : options.FrameDelta;
    private GameEngine? _engine;

    /// <summary>Counted runs print their own progress; a plain run says how far it got.</summary>
    public bool SaysFramesRun { get; init; } = true;

    public void Install(GameEngine engine)
    {
        _engine = engine;
        engine.Display = new NullDisplay(options.Width, options.Height) { Platform = options.DevicePlatform };
    }

    public void Started(GameSession session) { }

    public bool BeginFrame(int frame, out float delta)
    {
        delta = _delta;
        return true;
    }

    public void Present(int frame, bool last) { }

    public int Finish(int frames)
    {
        if (_engine is null || !SaysFramesRun) return 0;
        _engine.Log.FlushRepeats();
        _engine.Log.Info($"Ran {frames} frames headless.");
        return 0;
    }

    public void Dispose() { }
}
