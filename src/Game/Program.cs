using Tarvo.Core.Diagnostics;
using Tarvo.Core.Engine;

namespace Tarvo.Game;

public static class Program
{
    public static int Main(string[] args)
    {
        var engine = new GameEngine();
        engine.Log.AddSink(new ConsoleLogSink());
        engine.Log.Info("Tarvo starting (headless until the desktop host lands).");
        engine.RunFrames(60, 1f / 60f);
        return 0;
    }
}
