namespace Tarvo.Core.UI;

/// <summary>How wide a run of text is drawn, in pixels, at a font size in pixels. The host fills it in with its font.</summary>
public interface ITextMeasurer
{
    float Measure(ReadOnlySpan<char> text, float fontSize);
}
