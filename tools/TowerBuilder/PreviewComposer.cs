using Tarvo.Controller.Camera;
using System.Globalization;
using Tarvo.Core.Content;
using Tarvo.Core.Engine;
using Tarvo.Core.Mathematics;
using Tarvo.Game.Scenes;
using Tarvo.Game.Scenes.Design;
using Tarvo.Tools.TowerBuilder.Scenes;

namespace Tarvo.Tools.TowerBuilder;

/// <summary>
/// Builds the preview scene from the template files as they are on disk (so hand edits show up):
/// every section placed statically under an anchor at its band's foot, with the playground's player,
/// camera and lights, the player on the start platform.
/// </summary>
public static class PreviewComposer
{
    /// <summary>The preview of the templates under <paramref name="templateRoot"/> (by default the content folder itself).</summary>
    public static byte[] Compose(string contentRoot, int sectionCount, string? templateRoot = null)
    {
        var b = new SceneBuilder("tower-preview", new AssetStore(contentRoot));
        var playground = new Playground(b, contentRoot);
        SceneObject camera = playground.Take("camera");
        camera.Transform.LocalPosition = new Vec3(8, 4, 6);
        camera.Transform.LocalRotation = new Quat(0, 0.9902681f, -0.13917312f, 0);
        // As in the tower: the camera passes through the unseen walls (Ignore Raycast), or it would be
        // pressed against them wherever the player stands by a floor's open edge.
        foreach (ThirdPersonCamera follow in camera.GetComponents<ThirdPersonCamera>()) follow.CollisionMask = ~(1 << LayerTable.IgnoreRaycast);
        playground.TakeTowerLighting();
        SceneObject player = playground.Take("player");
        player.Transform.LocalPosition = new Vec3(8, 0.8f, 1.2f);
        player.Transform.LocalRotation = new Quat(0, 1, 0, 0);
        // The preview has no HUD: its R resets the player at once, not through the playground's Reset button.
        foreach (ResetToStartKey key in player.GetComponents<ResetToStartKey>()) ResetToStartKeyDesign.Button(key, null);

        for (int i = 0; i < sectionCount; i++)
        {
            string nn = (i + 1).ToString("00", CultureInfo.InvariantCulture);
            SceneObject anchor = b.Add("anchor-" + nn, "Section " + nn, position: new Vec3(0, i * Section.BandHeight, 0));
            string label = $"resources/Tower/Section{nn}.json";
            byte[] bytes = File.ReadAllBytes(Path.Combine(templateRoot ?? contentRoot, label));
            // The root sits on its anchor exactly, as the streamed copy does; ids take the section's prefix.
            IReadOnlyList<SceneObject> built = SceneFile.BuildSuspended(b.Engine, bytes, label, b.Scene, anchor.Transform, b.Assets, singleRoot: true);
            foreach (SceneObject o in built) SceneFile.SetId(o, $"s{nn}-{SceneFile.IdOf(o)}");
            built[0].Transform.LocalPosition = Vec3.Zero;
            built[0].Transform.LocalRotation = Quat.Identity;
            built[0].Transform.LocalScale = Vec3.One;
        }
        return b.Save(Program.PreviewFile);
    }
}
