/*
 * Turns a progress value into whole-percent text, skipping calls that leave the percentage
 * unchanged.
 */
using System.Globalization;
using Tarvo.Core.Designer;
using Tarvo.Core.Engine;
using Tarvo.Core.UI;

namespace Tarvo.Game.UI;

/// <summary>Shows a 0-to-1 progress value as a percentage (the loading screen's label).</summary>
[OnePerObject]
public sealed class ProgressLabel : Component
{
    public TextDisplay? Display;

    [Tooltip("{0} is the whole percentage")]
    public string Format = "{0}%";

    /// <summary>
    /// -1 is no possible percentage, so even a first 0 gets written.
    /// </summary>
    private int _shown = -1;

    public void SetProgress(float progress)
    {
        // Rounds down: 0.999 gives 99. NaN and infinities give 0.
        int percent = float.IsFinite(progress) ? (int)MathF.Floor(Math.Clamp(progress, 0f, 1f) * 100f) : 0;
        // Returning before _shown is set lets the same percentage be written once a display is
        // live.
        if (percent == _shown || !EngineObject.IsLive(Display)) return;
        _shown = percent;
        Display!.Text = string.Format(CultureInfo.InvariantCulture, Format, percent);
    }
}
