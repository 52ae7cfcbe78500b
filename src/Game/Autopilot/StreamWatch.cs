using Tarvo.Core.Engine;
using Tarvo.Core.Mathematics;
using Tarvo.Loading;

namespace Tarvo.Game.Autopilot;

/// <summary>
/// Watches the streamed sections from outside, once per frame: which hold content, what came and
/// went since the last look, and whether a section ever held two copies. Nothing here allocates
/// after construction.
/// </summary>
internal sealed class StreamWatch
{
    private readonly DynamicEnvironment?[] _environments;
    private readonly SceneObject?[] _seen;
    private readonly bool[] _wasLoading;

    public StreamWatch(EnvironmentLoadingManager? manager)
    {
        Manager = manager;
        EnvironmentLoadingManager.SectionMarker[] sections = manager?.Sections ?? [];
        _environments = new DynamicEnvironment?[sections.Length];
        for (int i = 0; i < sections.Length; i++) _environments[i] = sections[i].Environment;
        _seen = new SceneObject?[sections.Length];
        _wasLoading = new bool[sections.Length];
    }

    public EnvironmentLoadingManager? Manager { get; }
    public int SectionCount => _environments.Length;

    public int Loaded { get; private set; }
    public int Unloaded { get; private set; }
    public int LoadsIssued { get; private set; }
    public int Present { get; private set; }
    public int MaxPresent { get; private set; }

    /// <summary>Times a section was seen holding more than one copy of its content.</summary>
    public int Duplicates { get; private set; }

    /// <summary>Some section's content appeared or went since the previous look.</summary>
    public bool Changed { get; private set; }

    /// <summary>A section's content appeared since the previous look: a frame that completed a load.</summary>
    public bool CompletedLoad { get; private set; }

    /// <summary>A load was issued or content went since the previous look.</summary>
    public bool OtherStreaming { get; private set; }

    /// <summary>No section is waiting for a load.</summary>
    public bool Settled
    {
        get
        {
            for (int i = 0; i < _environments.Length; i++)
                if (_environments[i] is { IsDestroyed: false, IsLoading: true }) return false;
            return true;
        }
    }

    public SceneObject? ContentOf(int section) => _seen[section];

    public void Update()
    {
        Changed = CompletedLoad = OtherStreaming = false;
        int present = 0;
        for (int i = 0; i < _environments.Length; i++)
        {
            DynamicEnvironment? environment = _environments[i];
            bool live = environment is { IsDestroyed: false };
            SceneObject? content = live ? environment!.LoadedContent : null;
            bool loading = live && environment!.IsLoading;
            if (loading && !_wasLoading[i]) { LoadsIssued++; OtherStreaming = true; }
            _wasLoading[i] = loading;
            if (!ReferenceEquals(content, _seen[i]))
            {
                if (content is not null) { Loaded++; CompletedLoad = true; }
                if (_seen[i] is not null) { Unloaded++; OtherStreaming = true; }
                _seen[i] = content;
                Changed = true;
            }
            if (content is not null)
            {
                present++;
                if (LiveChildren(environment!.Transform) > 1) Duplicates++;
            }
        }
        Present = present;
        if (present > MaxPresent) MaxPresent = present;
    }

    /// <summary>Every section the load window around this height wants holds its content.</summary>
    public bool AllWantedPresent(float y)
    {
        EnvironmentLoadingManager? manager = Manager;
        EnvironmentLoadingManager.SectionMarker[]? sections = manager?.Sections;
        if (sections is null) return true;
        float lo = y - manager!.LoadBoundsOffset.X, hi = y + manager.LoadBoundsOffset.Y;
        for (int i = 0; i < sections.Length && i < _environments.Length; i++)
        {
            Vec2 band = sections[i].HeightBounds;
            if (band.Y > lo && band.X < hi && _environments[i] is { IsDestroyed: false } && _seen[i] is null) return false;
        }
        return true;
    }

    /// <summary>The section whose band holds the height (the highest such), or -1.</summary>
    public int SectionAt(float y)
    {
        EnvironmentLoadingManager.SectionMarker[]? sections = Manager?.Sections;
        if (sections is null) return -1;
        int found = -1;
        for (int i = 0; i < sections.Length; i++)
            if (y >= sections[i].HeightBounds.X + 1f && y < sections[i].HeightBounds.Y - 1f) found = i;
        if (found < 0)
            for (int i = 0; i < sections.Length; i++)
                if (y >= sections[i].HeightBounds.X && y <= sections[i].HeightBounds.Y) found = i;
        return found;
    }

    private static int LiveChildren(SceneTransform anchor)
    {
        int n = 0;
        for (int i = 0; i < anchor.ChildCount; i++)
            if (!anchor.GetChild(i).Object.IsDestroyed) n++;
        return n;
    }
}
