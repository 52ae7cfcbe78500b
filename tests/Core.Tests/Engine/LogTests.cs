using Tarvo.Core.Diagnostics;
using Tarvo.Core.Engine;

namespace Tarvo.Core.Tests.Engine;

public class LogTests
{
    [Fact]
    public void Lines_reach_every_sink_with_level_and_context_and_format_invariantly()
    {
        var engine = new GameEngine();
        var memory = new MemoryLogSink();
        string path = Path.Combine(Path.GetTempPath(), "tarvo-log-" + Guid.NewGuid().ToString("N"), "game.log");
        using (var file = new FileLogSink(path))
        {
            engine.Log.AddSink(memory);
            engine.Log.AddSink(file);
            SceneObject context = engine.CreateObject("ctx");
            engine.Log.WarningFormat(context, "[{0}] flag {1}, count {2}, value {3:F2}", "Tester", true, 1234567, 0.5f);
            engine.Log.Error("broken");
        }

        LogEntry first = memory.Entries[0];
        Assert.Equal(LogLevel.Warning, first.Level);
        Assert.Equal("[Tester] flag True, count 1234567, value 0.50", first.Message);
        Assert.Equal("ctx", ((SceneObject)first.Context!).Name);
        Assert.Equal(LogLevel.Error, memory.Entries[1].Level);

        string[] lines = File.ReadAllLines(path);
        Assert.Equal(2, lines.Length);
        Assert.EndsWith("warning: [Tester] flag True, count 1234567, value 0.50 (context: ctx)", lines[0]);
        Assert.EndsWith("error: broken", lines[1]);
        Directory.Delete(Path.GetDirectoryName(path)!, recursive: true);
    }
}
