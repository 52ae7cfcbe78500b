using System.Diagnostics;
using Tarvo.Core.Engine;
using Tarvo.Game.UI;

namespace Tarvo.Game.Hosting;

/// <summary>
/// The program's one loop. Start: the session on the driver's devices. Each frame: the driver's
/// devices and clock, the frame sources' input, the engine's tick, sound, the driver's drawing.
/// Shutdown, on every way out (the window closed, Quit, the frames asked for run, the sources
/// played out, an error reported): the sources' files, the end-of-run lines, the engine's shutdown
/// (so every disable and destroy hook runs and progress is saved), then the driver's devices.
/// </summary>
internal sealed class GameHost
{
    private readonly IHostDriver _driver;
    private readonly GameSession _session;
    private readonly IFrameSource[] _sources;
    private readonly int _frameLimit;
    private readonly TextWriter _stderr;

    /// <param name="frameLimit">Frames to run before stopping; 0 runs until something else ends the run.</param>
    public GameHost(IHostDriver driver, GameSession session, IFrameSource[] sources, int frameLimit, TextWriter stderr)
    {
        _driver = driver;
        _session = session;
        _sources = sources;
        _frameLimit = frameLimit;
        _stderr = stderr;
    }

    /// <summary>Runs until a way out, shuts down, and gives the exit code.</summary>
    public int Run()
    {
        GameEngine engine = _session.Engine;
        int exit = 0, frames = 0;
        try
        {
            frames = Loop(engine);
            foreach (IFrameSource source in _sources) exit = Math.Max(exit, source.Complete(_stderr));
            exit = Math.Max(exit, _driver.Finish(frames));
        }
        catch (Replay.ReplayException e)
        {
            _stderr.WriteLine(e.Message);
            exit = 2;
        }
        catch (Exception e)
        {
            exit = ErrorReport.Report(e, _stderr);
        }
        finally
        {
            exit = Math.Max(exit, ShutDown(engine));
        }
        return exit;
    }

    private int Loop(GameEngine engine)
    {
        ScreenState screen = ScreenState.Of(engine);
        int frame = 0;
        while (true)
        {
            if (!_driver.BeginFrame(frame + 1, out float delta)) break;
            frame++;
            try
            {
                for (int i = 0; i < _sources.Length; i++) delta = _sources[i].BeginFrame(delta);
                long allocated = GC.GetAllocatedBytesForCurrentThread();
                long start = Stopwatch.GetTimestamp();
                engine.Tick(delta);
                long ticks = Stopwatch.GetTimestamp() - start;
                allocated = GC.GetAllocatedBytesForCurrentThread() - allocated;
                for (int i = 0; i < _sources.Length; i++) _sources[i].EndFrame(ticks, allocated);
            }
            catch (Exception e) when (TakenBySource(e))
            {
                // Counted by the run; the frame's sound and drawing go on.
            }
            engine.Audio.Update();
            bool last = _frameLimit > 0 && frame >= _frameLimit;
            _driver.Present(frame, last);
            engine.Debug.EndRenderedFrame(engine.Time.UnscaledDeltaTime);
            if (last || screen.QuitRequested || AnySourceDone()) break;
        }
        return frame;
    }

    private bool TakenBySource(Exception e)
    {
        foreach (IFrameSource source in _sources)
            if (source.TakeFault(e)) return true;
        return false;
    }

    private bool AnySourceDone()
    {
        for (int i = 0; i < _sources.Length; i++)
            if (_sources[i].Done) return true;
        return false;
    }

    // Each step runs even when one before it failed: the window must close and the saves be written.
    private int ShutDown(GameEngine engine)
    {
        int exit = 0;
        try { engine.Shutdown(); }
        catch (Exception e) { exit = ErrorReport.Report(e, _stderr); }
        _session.Watcher?.Dispose();
        try { _driver.Dispose(); }
        catch (Exception e) { exit = ErrorReport.Report(e, _stderr); }
        return exit;
    }
}
