using Tarvo.Core.Designer;
using Tarvo.Core.Engine;
using Tarvo.Core.Mathematics;
using Tarvo.Core.UI;

namespace Tarvo.Game.UI;

/// <summary>
/// Bounds the scale its canvas's scaler picks for the window: a narrow window (a portrait one, say)
/// still gets a canvas at least <see cref="MinCanvasWidth"/> units wide, so elements laid out for the
/// reference width do not run into each other, and a small one never scales below
/// <see cref="MinScale"/>, where text at its smallest readable size would no longer fit its box. Done
/// by moving the scaler's reference size for this window; the designer's own is kept and used again
/// as soon as the window is large enough.
/// </summary>
[OnePerObject]
public sealed class CanvasScaleLimits : Component
{
    private Vec2 _reference;
    private bool _captured;

    [Tooltip("The least canvas width in units, kept by scaling down in narrow windows"), Min(0f)]
    public float MinCanvasWidth = 800f;

    [Tooltip("The smallest scale (screen pixels per canvas unit) ever used; wins over the width"), Min(0.01f)]
    public float MinScale = 0.6f;

    protected override void OnLateStep() => Apply();

    /// <summary>Sets the scaler's reference for the current window.</summary>
    public void Apply()
    {
        if (GetComponent<CanvasScaler>() is not { } scaler) return;
        if (!_captured)
        {
            _reference = scaler.ReferenceResolution;
            _captured = true;
        }
        var screen = Engine.Display.ScreenSize;
        if (screen.Width <= 0 || screen.Height <= 0) return;
        scaler.ReferenceResolution = _reference;
        float natural = scaler.ScaleFor(screen.Width, screen.Height);
        float scale = natural;
        if (MinCanvasWidth > 0f && screen.Width / scale < MinCanvasWidth) scale = screen.Width / MinCanvasWidth;
        scale = MathF.Max(scale, MathF.Max(0.01f, MinScale));
        // The scaler's scale goes inversely with its reference size.
        if (scale != natural && natural > 0f) scaler.ReferenceResolution = _reference * (natural / scale);
    }
}
