/*
 * Gives streaming tests a real folder of section files and an engine that reads from it, with an
 * optional delay on loads. A test writes its sections, adds environments that point at them by
 * address, then ticks until loading has done what it expects. Ticks advance game time by a fixed
 * sixtieth of a second while the waits run on real time, so the two clocks drift apart. Disposing
 * removes the folder.
 */
using Tarvo.Core.Content;
using Tarvo.Core.Diagnostics;
using Tarvo.Core.Engine;
using Tarvo.Core.Mathematics;
using Tarvo.Core.Physics;
using Tarvo.Loading;

namespace Tarvo.Scripts.Tests.Support;

/// <summary>A content folder in the temp directory with section templates, and an engine pointed at it.</summary>
internal sealed class StreamingContent : IDisposable
{
    /// <summary>A section whose root carries its own placement, with two parts below it.</summary>
    public const string Template = """
        {
          "objects": [
            { "id": "band", "name": "Band", "position": [5, 6, 7], "rotation": { "euler": [0, 90, 0] }, "scale": [3, 2, 3], "components": [
              { "type": "Tarvo.Core.Physics.BoxCollider", "fields": { "Size": [10, 1, 10] } } ] },
            { "id": "ledge", "name": "Ledge", "parent": "band", "position": [0, 1, 0] },
            { "id": "wall", "name": "Wall", "parent": "band", "position": [0, 0, 4] }
          ]
        }
        """;

    public StreamingContent(TimeSpan latency = default)
    {
        // Both assemblies are registered so that content files can name component types from the
        // game scripts and from these tests.
        ContentTypes.Register(typeof(EnvironmentLoadingManager).Assembly);
        ContentTypes.Register(typeof(StreamingContent).Assembly);
        // The random suffix gives each instance its own folder, so tests running side by side do
        // not overwrite each other's files.
        Folder = Path.Combine(Path.GetTempPath(), "tarvo-stream-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(Folder);
        Engine = new GameEngine();
        Engine.Log.AddSink(LogSink);
        Engine.UseContent(Folder).SimulatedLatency = latency;
    }

    public string Folder { get; }
    public GameEngine Engine { get; }
    public MemoryLogSink LogSink { get; } = new();

    public string Write(string relative, string text)
    {
        string full = Path.Combine(Folder, relative);
        // The relative path may contain subfolders, which are created on demand. Creating one that
        // already exists does nothing.
        Directory.CreateDirectory(Path.GetDirectoryName(full)!);
        File.WriteAllText(full, text);
        return full;
    }

    /// <summary>
    /// The address maps to a path under resources with the extension added: "tower/a" is written to
    /// resources/tower/a.json.
    /// </summary>
    public void WriteSection(string address) => Write("resources/" + address + ".json", Template);

    public DynamicEnvironment AddEnvironment(string name, string address, float height, SceneTransform? parent = null, Vec3? boxSize = null)
    {
        SceneObject anchor = Engine.CreateObject(name, parent);
        anchor.Transform.Position = new Vec3(0f, height, 0f);
        if (boxSize is { } size) anchor.AddComponent<BoxCollider>().Size = size;
        var environment = anchor.AddComponent<DynamicEnvironment>();
        // The address is set by member name, so renaming that member breaks this at run time and
        // not at compile time.
        DesignerData.Set(environment, "_resourceAddress", address);
        return environment;
    }

    /// <summary>Ticks frames (with a short real pause for the worker) until the condition holds; false after about five seconds.</summary>
    public bool TickUntil(Func<bool> done, Action? eachFrame = null)
    {
        // 2500 pauses of 2 ms make the five seconds, while game time moves on by about 41.7 s.
        for (int i = 0; i < 2500; i++)
        {
            if (done()) return true;
            Engine.Tick(1f / 60f);
            eachFrame?.Invoke();
            Thread.Sleep(2);
        }
        // The last tick may have met the condition after the check at the top of the loop, so it
        // is asked once more.
        return done();
    }

    /// <summary>Ticks for a stretch of real time, long enough for late completions to arrive.</summary>
    public void TickFor(TimeSpan time, Action? eachFrame = null)
    {
        DateTime end = DateTime.UtcNow + time;
        while (DateTime.UtcNow < end)
        {
            Engine.Tick(1f / 60f);
            eachFrame?.Invoke();
            Thread.Sleep(2);
        }
    }

    public int LinesContaining(string text) => LogSink.Entries.Count(e => e.Message.Contains(text, StringComparison.Ordinal));

    public void Dispose()
    {
        // A file still in use, or a folder already gone, raises an IOException, which must not
        // fail a test that has otherwise passed.
        try { Directory.Delete(Folder, recursive: true); }
        catch (IOException) { }
    }
}
