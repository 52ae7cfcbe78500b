using Raylib_cs;
using Tarvo.Game.Rendering;

namespace Tarvo.Game.Tests.Hosting;

/// <summary>Opens a hidden window in this process, so it runs apart from the other window tests.</summary>
[Collection("In-process window")]
public class ShadowMapTargetTests
{
    [SkippableFact]
    public void A_shadow_map_the_driver_cannot_make_is_refused_and_a_usual_one_is_made()
    {
        Skip.If(string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")), "No display to open a window on.");
        Raylib.SetTraceLogLevel(TraceLogLevel.None);
        Raylib.SetConfigFlags(ConfigFlags.HiddenWindow);
        Raylib.InitWindow(64, 64, "shadow map test");
        try
        {
            // Far past any driver's largest texture: the depth attachment cannot exist.
            Assert.False(ShadowMapTarget.TryCreate(1 << 17, out RenderTexture2D refused));
            Assert.Equal(0u, refused.Id);

            Assert.True(ShadowMapTarget.TryCreate(1024, out RenderTexture2D made));
            Assert.NotEqual(0u, made.Depth.Id);
            ShadowMapTarget.Unload(made);
        }
        finally
        {
            Raylib.CloseWindow();
        }
    }
}
