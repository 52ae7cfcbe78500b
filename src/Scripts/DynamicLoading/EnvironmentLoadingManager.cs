using Tarvo.Core.Content;
using Tarvo.Core.Debugging;
using Tarvo.Core.Designer;
using Tarvo.Core.Engine;
using Tarvo.Core.Mathematics;
using Tarvo.Core.Physics;

namespace Tarvo.Loading;

/// <summary>
/// Keeps the sections whose height band overlaps a window around the tracked target loaded and
/// the others unloaded. It only issues commands and remembers them as one bit per section.
/// </summary>
[OnePerObject]
public sealed partial class EnvironmentLoadingManager : Component
{
    private const int MaskBits = 32;

    private int _loadedMask;
    private bool _reportedNoTarget;
    private bool[] _reportedMissing = [];
    private float[] _retryAt = [];
    // The section the templates were last trimmed around.
    private int _templatesNear = -1;

    [DesignerField, Tooltip("The transform of the target that will be tracked and processed as the loading marker")]
    public SceneTransform? TrackTarget { get; private set; }

    /// <summary>
    /// Both parts are distances from the target: X reaches down and Y reaches up. With the default
    /// and a target at height 100, the window runs from 75 to 125.
    /// </summary>
    [DesignerField, Tooltip("The min/max offsets of the tracking target that determine where the loading bounds are")]
    public Vec2 LoadBoundsOffset { get; private set; } = new(25f, 25f);

    [DesignerField, Tooltip("The different environment sections that are in the scene to be processed")]
    public SectionMarker[]? Sections { get; private set; }

    /// <summary>
    /// Half goes below and half above each band, and it is baked into HeightBounds by
    /// ProcessEnvironments, so a new value shows only after the sections are processed again.
    /// </summary>
    [DesignerField, Tooltip("Additional buffer height that will be added to the bounds of environment sections during the identification process")]
    public float AdditionalSectionBounds { get; private set; } = 2f;

    /// <summary>Seconds a wanted section whose load found nothing waits before it is loaded again.</summary>
    public const float RetryDelay = 0.5f;

    /// <summary>Loads issued again for wanted sections whose earlier load found nothing.</summary>
    public int RetryCount { get; private set; }

    /// <summary>Rebuilds <see cref="Sections"/> from the active environments on this object and below it, lowest band first.</summary>
    [ContextCommand("Process Environments")]
    public void ProcessEnvironments()
    {
        var environments = new List<DynamicEnvironment>();
        Object.GetComponentsInChildren(false, environments);
        float a = AdditionalSectionBounds * 0.5f;
        // Each band is measured once and keyed by instance, so the sort and the stored markers use
        // the same numbers. With the default buffer of 2, a box from -5 to 5 is stored as -6 to 6.
        var bands = new Dictionary<DynamicEnvironment, Vec2>(environments.Count, ReferenceEqualityComparer.Instance);
        foreach (DynamicEnvironment environment in environments)
        {
            Vec2 band = BandOf(environment.Transform);
            bands[environment] = new Vec2(band.X - a, band.Y + a);
        }
        // OrderBy is stable: equal centres keep their scene order.
        Sections = environments
            .OrderBy(e => (bands[e].X + bands[e].Y) * 0.5f)
            .Select(e => new SectionMarker(e, bands[e]))
            .ToArray();
    }

    /// <summary>
    /// Returns the world height range of the object's box as (centre - half, centre + half). A
    /// centre at 10 with an unrotated size of 4 and a scale of 2 gives 6 to 14. Without a box the
    /// band has no height and sits at the object's position, so only the buffer gives it any
    /// extent.
    /// </summary>
    private static Vec2 BandOf(SceneTransform t)
    {
        BoxCollider? box = t.Object.GetComponent<BoxCollider>();
        if (!EngineObject.IsLive(box))
        {
            float p = t.Position.Y;
            return new Vec2(p, p);
        }
        float c = t.TransformPoint(box!.Center).Y;
        // The sign is kept: a box turned upside down gives its band upside down, as stored.
        float s = Mat4.TRS(Vec3.Zero, t.Rotation, t.LossyScale).MultiplyVector(box.Size).Y;
        return new Vec2(c - s * 0.5f, c + s * 0.5f);
    }

    protected override void OnEditorReset() => ProcessEnvironments();

    protected override void OnEnabled()
    {
        _loadedMask = 0;
        _templatesNear = -1;
        SectionMarker[]? sections = Sections;
        if (sections is not null && _reportedMissing.Length != sections.Length) _reportedMissing = new bool[sections.Length];
        ApplyCurrentMask();
        if (sections is not null && sections.Length > MaskBits)
        {
            Log.ErrorFormat(this, "[{0}] There are not enough bits in the mask type {1} to support all the possible environment sections. Has {2} but needs at least {3}",
                nameof(EnvironmentLoadingManager), nameof(Int32), MaskBits, sections.Length);
        }
    }

    protected override void OnFixedStep()
    {
        // The mask goes first so the retry pass judges this step's wanted sections. Without a live
        // target the mask stays as it was, and sections already wanted are still retried.
        ApplyCurrentMask();
        RetryFailedLoads();
    }

    /// <summary>
    /// A wanted section that finished loading with nothing (a missing or unreadable template) is
    /// loaded again after a short wait, so a passing fault does not leave a hole until the player
    /// leaves the band and comes back.
    /// </summary>
    private void RetryFailedLoads()
    {
        SectionMarker[]? sections = Sections;
        if (sections is null || _loadedMask == 0) return;
        if (_retryAt.Length != sections.Length) _retryAt = new float[sections.Length];
        float now = Time.FixedTime;
        for (int i = 0; i < sections.Length && i < MaskBits; i++)
        {
            if ((_loadedMask & (1 << i)) == 0) continue;
            DynamicEnvironment? environment = sections[i].Environment;
            // A missing environment, a load in flight or present content all end the wait, so the
            // next failure starts a full new one.
            if (!EngineObject.IsLive(environment) || environment!.IsLoading || environment.LoadedContent is not null)
            {
                _retryAt[i] = 0f;
                continue;
            }
            // The first step that finds the section empty only starts the clock: seen at 10.0, it
            // is loaded again in the first step at or after 10.5.
            if (_retryAt[i] == 0f)
            {
                _retryAt[i] = now + RetryDelay;
                continue;
            }
            if (now < _retryAt[i]) continue;
            _retryAt[i] = 0f;
            RetryCount++;
            Log.Warning($"[{nameof(EnvironmentLoadingManager)}] Section {i} of '{Name}' came up empty; loading it again", this);
            environment.LoadEnvironment();
        }
    }

    /// <summary>
    /// Unloads every section whatever its bit says, which also abandons loads in flight. Clearing
    /// the mask afterwards makes the next enabling issue fresh loads for all wanted sections.
    /// </summary>
    protected override void OnDisabled()
    {
        SectionMarker[]? sections = Sections;
        if (sections is not null)
        {
            for (int i = 0; i < sections.Length; i++)
            {
                DynamicEnvironment? environment = sections[i].Environment;
                if (EngineObject.IsLive(environment)) environment!.UnloadEnvironment();
            }
        }
        _loadedMask = 0;
    }

    private void ApplyCurrentMask()
    {
        if (!EngineObject.IsLive(TrackTarget?.Object))
        {
            // Without a target there is no window: nothing is commanded, and the designer hears of it once.
            if (!_reportedNoTarget)
            {
                _reportedNoTarget = true;
                Log.ErrorFormat(this, "[{0}] '{1}' has no track target, so no environment section is loaded or unloaded",
                    nameof(EnvironmentLoadingManager), Name);
            }
            return;
        }
        _reportedNoTarget = false;
        ProcessEnvironmentLoads(GetCurrentLoadMask());
        // Once a load was issued there is a store to trim; it is trimmed as the target changes section.
        if (_loadedMask != 0) EvictFarTemplates(TrackTarget!.Position.Y);
    }

    /// <summary>
    /// Sections further than this from the one the target is in lose their built template in the
    /// resource store (their spawned copies are not touched); coming back reads the file again. A
    /// column of up to 2 × this + 1 sections keeps every template: a climber who starts again at the
    /// foot then spawns from memory instead of reading and building every section anew each climb
    /// (megabytes of garbage a climb); a taller column stays bounded.
    /// </summary>
    public const int TemplateKeepSections = 10;

    private void EvictFarTemplates(float y)
    {
        SectionMarker[]? sections = Sections;
        if (sections is null || sections.Length <= 2 * TemplateKeepSections + 1) return;
        int near = NearestSection(sections, y);
        if (near == _templatesNear) return;
        _templatesNear = near;
        ResourceStore store = Engine.Content.Resources;
        for (int i = 0; i < sections.Length; i++)
        {
            if (Math.Abs(i - near) <= TemplateKeepSections) continue;
            DynamicEnvironment? environment = sections[i].Environment;
            if (!EngineObject.IsLive(environment) || environment!.IsLoading) continue;
            string address = environment.ResourceAddress;
            if (!UsedNear(sections, near, address)) store.Evict(address);
        }
    }

    // The section whose band's middle is nearest; bands overlap by their buffer, and a tie goes to the later one.
    private static int NearestSection(SectionMarker[] sections, float y)
    {
        int best = 0;
        float bestGap = float.PositiveInfinity;
        for (int i = 0; i < sections.Length; i++)
        {
            Vec2 band = sections[i].HeightBounds;
            float gap = MathF.Abs((band.X + band.Y) * 0.5f - y);
            if (gap <= bestGap) (best, bestGap) = (i, gap);
        }
        return best;
    }

    // Sections may share a template; one a near section uses stays.
    private static bool UsedNear(SectionMarker[] sections, int near, string address)
    {
        int from = Math.Max(0, near - TemplateKeepSections), to = Math.Min(sections.Length - 1, near + TemplateKeepSections);
        for (int i = from; i <= to; i++)
            if (EngineObject.IsLive(sections[i].Environment) && sections[i].Environment!.ResourceAddress == address) return true;
        return false;
    }

    private int GetCurrentLoadMask()
    {
        float y = TrackTarget!.Position.Y;
        SectionMarker[]? sections = Sections;
        if (sections is null) return 0;
        float lo = y - LoadBoundsOffset.X;
        float hi = y + LoadBoundsOffset.Y;
        float top = lo + (hi - lo);
        int mask = 0;
        for (int i = 0; i < sections.Length; i++)
        {
            Vec2 band = sections[i].HeightBounds;
            float max = band.X + (band.Y - band.X);
            // Both tests are strict, so a band that only touches the window is not wanted. For a
            // window from 75 to 125, a band of 120 to 140 is wanted and one of 125 to 140 is not.
            if (max > lo && band.X < top) mask |= 1 << i;
        }
        return mask;
    }

    private void ProcessEnvironmentLoads(int newMask)
    {
        if (newMask == _loadedMask) return;
        SectionMarker[]? sections = Sections;
        if (sections is null)
        {
            _loadedMask = newMask;
            return;
        }
        // XOR leaves the sections whose state changes. Going from 0011 to 0110 gives 0101: section
        // 0 is unloaded, section 2 is loaded and section 1 is not touched, which matters because
        // LoadEnvironment would drop its content first.
        int changed = _loadedMask ^ newMask;
        for (int i = 0; i < sections.Length; i++)
        {
            int bit = 1 << i;
            if ((changed & bit) == 0) continue;
            DynamicEnvironment? environment = sections[i].Environment;
            if (!EngineObject.IsLive(environment))
            {
                ReportMissing(i);
                continue;
            }
            if ((newMask & bit) != 0) environment!.LoadEnvironment();
            else environment!.UnloadEnvironment();
        }
        _loadedMask = newMask;
    }

    private void ReportMissing(int index)
    {
        // Flags are kept per index and survive disabling, so each gap is logged once until the
        // number of sections changes.
        if (_reportedMissing.Length != Sections!.Length) _reportedMissing = new bool[Sections.Length];
        if (_reportedMissing[index]) return;
        _reportedMissing[index] = true;
        Log.ErrorFormat(this, "[{0}] Section {1} of '{2}' has no environment; it is skipped and the other sections load as usual",
            nameof(EnvironmentLoadingManager), index, Name);
    }

    protected override void OnDrawGizmosSelected()
    {
        Gizmos gizmos = Engine.Gizmos;
        SectionMarker[]? sections = Sections;
        if (sections is not null)
        {
            for (int i = 0; i < sections.Length; i++)
            {
                // Runs from 0 for the first section to 1 for the last, shifting red to green and
                // the width from 1 to 3. A single section takes 0, which avoids dividing by zero.
                float t = sections.Length > 1 ? Math.Clamp(i / (float)(sections.Length - 1), 0f, 1f) : 0f;
                Vec2 band = sections[i].HeightBounds;
                gizmos.Color = new Rgba(1f - t, t, 0f, 1f);
                DrawColumnBox(gizmos, (band.X + band.Y) * 0.5f, new Vec3(1f + 2f * t, band.Y - band.X, 1f + 2f * t));
            }
        }
        // DrawColumnBox leaves its own matrix set, so it is put back here and after the window's
        // box.
        gizmos.Matrix = Mat4.Identity;
        if (EngineObject.IsLive(TrackTarget?.Object))
        {
            float y = TrackTarget!.Position.Y;
            float lo = y - LoadBoundsOffset.X, hi = y + LoadBoundsOffset.Y;
            gizmos.Color = new Rgba(1f, 0f, 1f, 1f);
            DrawColumnBox(gizmos, (lo + hi) * 0.5f, new Vec3(3f, hi - lo, 3f));
            gizmos.Matrix = Mat4.Identity;
        }
    }

    // A unit cube under the box's own matrix, on the world's vertical axis.
    private static void DrawColumnBox(Gizmos gizmos, float centreY, Vec3 size)
    {
        gizmos.Matrix = Mat4.TRS(new Vec3(0f, centreY, 0f), Quat.Identity, size);
        gizmos.DrawCube(Vec3.Zero, Vec3.One);
    }
}
