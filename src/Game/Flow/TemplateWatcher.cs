using System.Collections.Concurrent;
using Tarvo.Core.Content;
using Tarvo.Core.Engine;
using Tarvo.Loading;

namespace Tarvo.Game.Flow;

/// <summary>
/// With --watch, a section template saved while the game runs is read again: a broken one is named
/// on the banner and in the log and the old section stays; a good one replaces the kept template, so
/// the section's next load is the new one, and a loaded section the climber is not on is loaded
/// again at once. Saves settle a quarter of a second before they are read, as editors write in steps.
/// </summary>
public sealed class TemplateWatcher : IDisposable
{
    private const double SettleSeconds = 0.25;

    private readonly GameEngine _engine;
    private readonly FileSystemWatcher _watcher;
    private readonly string _resources;
    private readonly ConcurrentDictionary<string, DateTime> _changed = new(StringComparer.Ordinal);
    private int _posted;

    public TemplateWatcher(GameEngine engine)
    {
        _engine = engine;
        _resources = Path.Combine(engine.Content.Folder, "resources");
        _watcher = new FileSystemWatcher(_resources, "*.json") { IncludeSubdirectories = true, NotifyFilter = NotifyFilters.LastWrite | NotifyFilters.FileName | NotifyFilters.Size };
        _watcher.Changed += OnChanged;
        _watcher.Created += OnChanged;
        _watcher.Renamed += (_, e) => Note(e.FullPath);
        _watcher.EnableRaisingEvents = true;
    }

    /// <summary>Templates read again since the start, for tests.</summary>
    public int Reloads { get; private set; }

    public void Dispose() => _watcher.Dispose();

    private void OnChanged(object sender, FileSystemEventArgs e) => Note(e.FullPath);

    // On the watcher's thread: remember when, and have the main thread look once things settle.
    private void Note(string full)
    {
        _changed[full] = DateTime.UtcNow;
        if (Interlocked.Exchange(ref _posted, 1) == 0) _engine.MainThread.Post(Settle);
    }

    private void Settle()
    {
        Volatile.Write(ref _posted, 0);
        DateTime now = DateTime.UtcNow;
        foreach ((string full, DateTime at) in _changed)
        {
            if ((now - at).TotalSeconds < SettleSeconds) continue;
            if (_changed.TryRemove(new KeyValuePair<string, DateTime>(full, at))) Reload(full);
        }
        if (!_changed.IsEmpty && Interlocked.Exchange(ref _posted, 1) == 0) _engine.MainThread.Post(Settle);
    }

    private void Reload(string full)
    {
        string relative = Path.GetRelativePath(_engine.Content.Folder, full).Replace('\\', '/');
        string address = Path.ChangeExtension(Path.GetRelativePath(_resources, full), null).Replace('\\', '/');
        ContentBanner banner = ContentBanner.Of(_engine);
        if (_engine.Content.Resources.Check(address) is { } e)
        {
            banner.Show(relative, "Not reloaded: " + e.Message);
            _engine.Log.Error("[Watch] " + relative + " kept as it was: " + e.Message);
            return;
        }
        banner.Clear(relative);
        _engine.Content.Resources.Evict(address);
        Reloads++;
        _engine.Log.Info("[Watch] " + relative + " read again.");
        if (_engine.FindFirstObjectOfType<EnvironmentLoadingManager>() is not { Sections: { } sections } manager) return;
        float? height = manager.TrackTarget is { } target && EngineObject.IsLive(target.Object) ? target.Position.Y : null;
        foreach (EnvironmentLoadingManager.SectionMarker s in sections)
        {
            DynamicEnvironment? section = s.Environment;
            if (section is null || section.IsDestroyed || section.ResourceAddress != address || section.LoadedContent is null || section.IsLoading) continue;
            // The climber's own section changes under it only on its next load.
            if (height is float y && y >= s.HeightBounds.X && y <= s.HeightBounds.Y) continue;
            section.UnloadEnvironment();
            section.LoadEnvironment();
        }
    }
}
