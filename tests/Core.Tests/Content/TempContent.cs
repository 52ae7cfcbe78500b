using Tarvo.Core.Engine;

namespace Tarvo.Core.Tests.Content;

/// <summary>A content folder in the temp directory, removed afterwards, with an engine pointed at it.</summary>
public sealed class TempContent : IDisposable
{
    public TempContent()
    {
        Folder = Path.Combine(Path.GetTempPath(), "tarvo-content-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(Folder);
        Engine = new GameEngine();
        Engine.UseContent(Folder);
    }

    public string Folder { get; }
    public GameEngine Engine { get; }

    public string Write(string relative, string text)
    {
        string full = Path.Combine(Folder, relative);
        Directory.CreateDirectory(Path.GetDirectoryName(full)!);
        File.WriteAllText(full, text);
        return full;
    }

    public string Read(string relative) => File.ReadAllText(Path.Combine(Folder, relative));

    /// <summary>Ticks frames (with a short real pause for the worker) until the condition holds; false after about five seconds.</summary>
    public bool TickUntil(Func<bool> done, float delta = 1f / 60f)
    {
        for (int i = 0; i < 2500; i++)
        {
            if (done()) return true;
            Engine.Tick(delta);
            Thread.Sleep(2);
        }
        return done();
    }

    public void Dispose()
    {
        try { Directory.Delete(Folder, recursive: true); }
        catch (IOException) { }
    }
}
