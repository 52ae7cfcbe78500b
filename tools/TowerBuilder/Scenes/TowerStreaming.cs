using Tarvo.Core.Content;
using Tarvo.Core.Mathematics;
using Tarvo.Core.Physics;
using Tarvo.Core.Physics.Design;
using Tarvo.Loading;
using Tarvo.Loading.Design;

namespace Tarvo.Tools.TowerBuilder.Scenes;

/// <summary>The tower's sections streamed round a tracked object: one anchor per section under one loading manager, its bands worked out as "Process Environments" does.</summary>
public static class TowerStreaming
{
    public static void Add(SceneBuilder b, string target, IEnumerable<int> sections)
    {
        var manager = b.Component<EnvironmentLoadingManager>(b.Add("streaming", "Tower Streaming"));
        b.Later(() => EnvironmentLoadingManagerDesign.TrackTarget(manager, b[target].Transform));
        EnvironmentLoadingManagerDesign.LoadBoundsOffset(manager, new Vec2(25f, 25f));
        EnvironmentLoadingManagerDesign.AdditionalSectionBounds(manager, 2f);
        foreach (int n in sections)
        {
            string nn = n.ToString("00", System.Globalization.CultureInfo.InvariantCulture);
            var anchor = b.Add("anchor-" + nn, "Section " + nn, "streaming", LayerTable.Trigger, new Vec3(0, Section.BandHeight * (n - 1), 0));
            // The band box only sizes the band; left on, a trigger this big would overlap every
            // collider of its section on every physics step.
            var band = b.Component<BoxCollider>(anchor, enabled: false);
            band.IsTrigger = true;
            BoxColliderDesign.Center(band, new Vec3(0, Section.BandHeight / 2, 0));
            BoxColliderDesign.Size(band, new Vec3(24, Section.BandHeight, 24));
            DynamicEnvironmentDesign._resourceAddress(b.Component<DynamicEnvironment>(anchor), "Tower/Section" + nn);
        }
        manager.ProcessEnvironments();
    }
}
