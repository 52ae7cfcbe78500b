using System.Numerics;
using Raylib_cs;

namespace Tarvo.Game.Rendering;

/// <summary>
/// The fast anti-aliasing: the scene is drawn into a texture of its own, then copied to where it belongs
/// through a filter that blends across the edges it finds by contrast. One full-screen pass of nine
/// fetches a pixel, where multisampling would fill every pixel four times.
/// </summary>
internal sealed class EdgeFilter : IDisposable
{
    private readonly Shader _shader;
    private readonly int _locTexel;
    private RenderTexture2D _frame;

    public EdgeFilter()
    {
        _shader = Raylib.LoadShaderFromMemory(null, Shaders.EdgeFilterFragment);
        _locTexel = Raylib.GetShaderLocation(_shader, "texel");
    }

    /// <summary>The texture the scene is drawn into, at the asked size (made again when the size changes).</summary>
    public RenderTexture2D Frame(int width, int height)
    {
        width = Math.Max(1, width);
        height = Math.Max(1, height);
        if (_frame.Id != 0 && _frame.Texture.Width == width && _frame.Texture.Height == height) return _frame;
        if (_frame.Id != 0) Raylib.UnloadRenderTexture(_frame);
        _frame = Raylib.LoadRenderTexture(width, height);
        // The filter reads between texels.
        Raylib.SetTextureFilter(_frame.Texture, TextureFilter.Bilinear);
        return _frame;
    }

    /// <summary>Draws the filtered frame over the whole of the current target, which is <paramref name="width"/> x <paramref name="height"/>.</summary>
    public void Present(int width, int height)
    {
        Texture2D texture = _frame.Texture;
        var texel = new Vector2(1f / texture.Width, 1f / texture.Height);
        Raylib.SetShaderValue(_shader, _locTexel, texel, ShaderUniformDataType.Vec2);
        Raylib.BeginShaderMode(_shader);
        // Render textures come out upside down.
        var source = new Rectangle(0, 0, texture.Width, -texture.Height);
        Raylib.DrawTexturePro(texture, source, new Rectangle(0, 0, width, height), Vector2.Zero, 0f, Color.White);
        Raylib.EndShaderMode();
    }

    public void Dispose()
    {
        if (_frame.Id != 0) Raylib.UnloadRenderTexture(_frame);
        _frame = default;
        Raylib.UnloadShader(_shader);
    }
}
