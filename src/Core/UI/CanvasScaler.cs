using Tarvo.Core.Designer;
using Tarvo.Core.Engine;
using Tarvo.Core.Mathematics;

namespace Tarvo.Core.UI;

/// <summary>
/// Scales its canvas with the window so the UI keeps its proportions and text stays readable at every size.
/// The scale is written into the canvas object's local scale, where the touch controls read it.
/// </summary>
[OnePerObject]
public sealed class CanvasScaler : Component
{
    [Tooltip("The screen size the UI was laid out for")]
    public Vec2 ReferenceResolution = new(1280f, 720f);

    [Tooltip("0 follows the width, 1 the height, values between blend the two")]
    [Range(0f, 1f)]
    public float MatchWidthOrHeight = 1f;

    /// <summary>Canvas units per pixel for a screen of the given size.</summary>
    public float ScaleFor(float screenWidth, float screenHeight)
    {
        // Every canvas asks every frame, nearly always for the same screen: the last answer is kept.
        if (screenWidth == _lastWidth && screenHeight == _lastHeight && ReferenceResolution.X == _lastReference.X && ReferenceResolution.Y == _lastReference.Y && MatchWidthOrHeight == _lastMatch)
            return _lastScale;
        float scale = Compute(screenWidth, screenHeight);
        (_lastWidth, _lastHeight, _lastReference, _lastMatch, _lastScale) = (screenWidth, screenHeight, ReferenceResolution, MatchWidthOrHeight, scale);
        return scale;
    }

    private float _lastWidth = float.NaN;
    private float _lastHeight = float.NaN;
    private Vec2 _lastReference;
    private float _lastMatch;
    private float _lastScale = 1f;

    private float Compute(float screenWidth, float screenHeight)
    {
        if (!(ReferenceResolution.X > 0f) || !(ReferenceResolution.Y > 0f) || !(screenWidth > 0f) || !(screenHeight > 0f)) return 1f;
        float logWidth = MathF.Log2(screenWidth / ReferenceResolution.X);
        float logHeight = MathF.Log2(screenHeight / ReferenceResolution.Y);
        float match = Math.Clamp(MatchWidthOrHeight, 0f, 1f);
        return MathF.Pow(2f, logWidth + (logHeight - logWidth) * match);
    }
}
