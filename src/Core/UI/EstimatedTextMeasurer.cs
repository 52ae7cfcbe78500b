namespace Tarvo.Core.UI;

/// <summary>A measure without a font, for headless runs: every character a fixed share of the size, a little wider than a bold sans font draws it.</summary>
public sealed class EstimatedTextMeasurer : ITextMeasurer
{
    public static readonly EstimatedTextMeasurer Instance = new();

    public const float EmShare = 0.62f;

    public float Measure(ReadOnlySpan<char> text, float fontSize) => text.Length * fontSize * EmShare;
}
