using Raylib_cs;

namespace Tarvo.Game.Rendering;

/// <summary>The main light's depth-only render target. Drivers may refuse a size or format, so creation checks the framebuffer.</summary>
internal static class ShadowMapTarget
{
    /// <summary>
    /// Makes a square depth target of the given size. False (and nothing left allocated) when the
    /// driver does not report the framebuffer complete; the caller then draws without shadows.
    /// </summary>
    public static bool TryCreate(int size, out RenderTexture2D target, bool comparing = false)
    {
        target = default;
        target.Id = Rlgl.LoadFramebuffer();
        if (target.Id == 0) return false;
        target.Texture.Width = size;
        target.Texture.Height = size;
        Rlgl.EnableFramebuffer(target.Id);
        target.Depth.Id = Rlgl.LoadTextureDepth(size, size, false);
        target.Depth.Width = size;
        target.Depth.Height = size;
        target.Depth.Format = (PixelFormat)19;
        target.Depth.Mipmaps = 1;
        if (comparing && target.Depth.Id != 0) GlFunctions.MakeComparingDepth16(target.Depth.Id, size);
        Rlgl.FramebufferAttach(target.Id, target.Depth.Id, FramebufferAttachType.Depth, FramebufferAttachTextureType.Texture2D, 0);
        bool complete = target.Depth.Id != 0 && Rlgl.FramebufferComplete(target.Id);
        Rlgl.DisableFramebuffer();
        if (complete) return true;
        Unload(target);
        target = default;
        return false;
    }

    public static void Unload(in RenderTexture2D target)
    {
        Rlgl.UnloadFramebuffer(target.Id);
        if (target.Depth.Id != 0) Rlgl.UnloadTexture(target.Depth.Id);
    }
}
