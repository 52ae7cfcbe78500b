using Tarvo.Core.Content;
using Tarvo.Core.Engine;
using Tarvo.Core.Rendering;
using Tarvo.Core.Rendering.Design;
using Tarvo.Core.Mathematics;
using Tarvo.Game.Scenes;

namespace Tarvo.Tools.TowerBuilder.Scenes;

/// <summary>
/// The playground scene read into a scene being built, so its player, camera, lights, touch
/// controls and sounds can be taken over whole: the playground is where they are tuned.
/// </summary>
public sealed class Playground
{
    public const string FileName = "scenes/playground.json";

    private readonly SceneBuilder _builder;
    private readonly Dictionary<string, SceneObject> _roots = new(StringComparer.Ordinal);

    public Playground(SceneBuilder builder, string contentRoot)
    {
        _builder = builder;
        byte[] bytes = File.ReadAllBytes(Path.Combine(contentRoot, FileName));
        foreach (SceneObject o in SceneFile.BuildSuspended(builder.Engine, bytes, FileName, builder.Scene, null, builder.Assets))
            if (o.Transform.Parent is null) _roots[SceneFile.IdOf(o)!] = o;
    }

    /// <summary>Takes the playground's root with that id, and its subtree, into the scene as it stands.</summary>
    public SceneObject Take(string id)
    {
        if (!_roots.Remove(id, out SceneObject? root)) throw new InvalidOperationException($"{FileName} has no root object '{id}' (or it was taken already)");
        return _builder.Borrow(root);
    }

    /// <summary>As <see cref="Take"/>, without the playground's own reset key: elsewhere the restart goes through the pause menu, which also resets the clock.</summary>
    public SceneObject TakeWithoutResetKey(string id)
    {
        SceneObject root = Take(id);
        foreach (ResetToStartKey key in root.GetComponentsInChildren<ResetToStartKey>(includeInactive: true)) _builder.Engine.Destroy(key);
        return root;
    }

    /// <summary>The sun and the sky as the tower has them: the playground's, with fog that opens further out and the world round the tower.</summary>
    public void TakeTowerLighting(bool sun = true)
    {
        if (sun) Take("sun");
        SceneObject environment = Take("environment");
        var lighting = environment.GetComponent<EnvironmentLighting>()!;
        EnvironmentLightingDesign.FogStart(lighting, 40f);
        EnvironmentLightingDesign.FogEnd(lighting, 220f);
        // A ground far below, clouds the tower rises through, hills on the horizon.
        var scenery = _builder.Component<SceneryBackdrop>(environment);
        SceneryBackdropDesign.GroundHeight(scenery, -0.6f);
        SceneryBackdropDesign.Seed(scenery, 7);
        SceneryBackdropDesign.CloudLayer(scenery, new Vec2(150f, 185f));
    }
}
