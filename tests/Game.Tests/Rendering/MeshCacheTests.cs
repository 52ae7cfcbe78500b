/*
 * Checks on a real hidden window that MeshCache frees a mesh once the renderers using it are gone,
 * and keeps the others uploaded. Ten renderers are split between the engine's default place and a
 * separate section scene, and one ticked frame is followed by a lookup of each, which uploads the
 * meshes. Unloading the section and ticking past the sweep interval must then leave just the
 * meshes of the kept renderers.
 */
using Raylib_cs;
using Tarvo.Core.Engine;
using Tarvo.Core.Mathematics;
using Tarvo.Core.Rendering;
using Tarvo.Game.Rendering;
using Tarvo.Game.Tests.Support;

namespace Tarvo.Game.Tests.Rendering;

/// <summary>Uploaded meshes live as long as a renderer shows them: an unloaded section's meshes are freed within a couple of seconds.</summary>
[Collection(RealWindowCollection.Name)]
public class MeshCacheTests
{
    [SkippableFact]
    public void Meshes_no_live_renderer_uses_are_freed_and_the_rest_are_kept()
    {
        Skip.If(string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")), "No display to open a window on.");
        Raylib.SetConfigFlags(ConfigFlags.HiddenWindow);
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        Raylib.InitWindow(64, 64, "mesh cache");
        try
        {
            var engine = new GameEngine();
            // Disposed when the try block ends, so before the finally block closes the window and
            // its graphics context.
            using var cache = new MeshCache();
            Scene section = engine.CreateScene("section");
            var shared = Triangle(0f);
            var kept = new List<MeshRenderer>();
            var all = new List<MeshRenderer>();
            for (int i = 0; i < 10; i++)
            {
                // The first three stay; the rest go with their section, one of them sharing a kept mesh.
                SceneObject o = i < 3 ? engine.CreateObject("kept " + i) : engine.CreateObject("section " + i, null, section, suspended: false);
                var r = o.AddComponent<MeshRenderer>();
                r.Kind = PrimitiveKind.Mesh;
                r.Mesh = i is 0 or 9 ? shared : Triangle(i);
                all.Add(r);
                if (i < 3) kept.Add(r);
            }
            engine.Tick(0.016f);
            foreach (MeshRenderer r in all) Assert.True(cache.TryGet(r, out _, out _));
            // Ten renderers give nine uploads, because renderers 0 and 9 hold the same MeshData.
            Assert.Equal(9, cache.UploadedCount);
            cache.TryGet(kept[1], out _, out int idBefore);

            engine.UnloadScene(section);
            // Runs SweepEveryFrames + 1 ticks, so a full sweep interval passes wherever the count
            // stood at the unload.
            for (int frame = 0; frame <= MeshCache.SweepEveryFrames; frame++)
            {
                engine.Tick(0.016f);
                foreach (MeshRenderer r in kept) Assert.True(cache.TryGet(r, out _, out _));
            }

            // Left are the shared mesh, still held by renderer 0 though renderer 9 went, and those
            // of renderers 1 and 2.
            Assert.Equal(3, cache.UploadedCount);
            cache.TryGet(kept[1], out _, out int idAfter);
            // An unchanged id shows the mesh stayed uploaded, rather than being freed and uploaded
            // again.
            Assert.Equal(idBefore, idAfter);
        }
        finally
        {
            Raylib.CloseWindow();
        }
    }

    private static MeshData Triangle(float x)
    {
        var data = new MeshData();
        data.Set([new Vec3(x, 0f, 0f), new Vec3(x + 1f, 0f, 0f), new Vec3(x, 1f, 0f)], [0, 1, 2]);
        return data;
    }
}
