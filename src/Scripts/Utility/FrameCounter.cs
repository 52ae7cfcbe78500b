using System.Globalization;
using Tarvo.Core.Designer;
using Tarvo.Core.Engine;
using Tarvo.Core.UI;

namespace Tarvo.Utility;

/// <summary>
/// Frame statistics overlay: frames in the last one-second window, and the lowest and highest window
/// since it was enabled (the overlay opening enables it, so each opening starts over). Until the first
/// window has closed the three figures show as "--": there is nothing measured to show yet. The text is
/// refreshed every fixed step but rebuilt only when it would change, so a steady frame allocates nothing.
/// </summary>
[OnePerObject]
public sealed class FrameCounter : Component
{
    private float _timer;
    private int _counter;
    private int _lastFps;
    private int _lowestFps;
    private int _highestFps;
    // The most draw calls the renderer published for a frame in the current and the last closed window:
    // shown once a second like the frame count, so a figure that changes every frame does not make a string every step.
    private int _windowDrawCalls, _lastDrawCalls;

    [DesignerField, Tooltip("The text input that the information will be displayed on")]
    private TextDisplay? _text;

    /// <summary>Shown for each figure before a window has been measured (plain ASCII: the HUD font has no long dash).</summary>
    public const string NOT_MEASURED = "--";

    [DesignerField, Tooltip("The format that will have the stats injected into"), Multiline]
    private string _statsFormat;

    // What the display was last given, to skip rebuilding an identical string.
    private string? _shown;
    private string? _shownFormat;
    private int _shownLast, _shownLowest, _shownHighest, _shownDrawCalls;
    private bool _reportedMissing;

    public FrameCounter()
    {
        _text = null;
        _statsFormat = "FPS: {0}\nLowest: {1}\nHighest: {2}";
    }

    protected override void OnEnabled()
    {
        _timer = 0f;
        _counter = 0;
        _lastFps = 0;
        _lowestFps = int.MaxValue;
        _highestFps = int.MinValue;
        _windowDrawCalls = _lastDrawCalls = 0;
        if ((_text is null || _text.IsDestroyed) && !_reportedMissing)
        {
            _reportedMissing = true;
            Log.Warning("[FrameCounter] No text display is assigned; the frame statistics are counted but not shown.", this);
        }
        // The overlay opening is drawn this frame: show the fresh start now, not the figures it closed with.
        Refresh();
    }

    protected override void OnFrame()
    {
        _timer += Time.DeltaTime;
        _counter++;
        _windowDrawCalls = Math.Max(_windowDrawCalls, Engine.Rendering.DrawCallsLastFrame);
        if (_timer < 1f) return;
        _lastFps = _counter;
        _lastDrawCalls = _windowDrawCalls;
        _windowDrawCalls = 0;
        _timer = 0f;
        _counter = 0;
        if (_lastFps < _lowestFps) _lowestFps = _lastFps;
        if (_lastFps > _highestFps) _highestFps = _lastFps;
    }

    protected override void OnFixedStep() => Refresh();

    private void Refresh()
    {
        if (_text is null || _text.IsDestroyed) return;
        string format = _statsFormat ?? string.Empty;
        // A run without a window draws nothing and shows no line.
        int drawCalls = _lastDrawCalls;
        bool same = _shown is not null && ReferenceEquals(_text.Text, _shown) && ReferenceEquals(format, _shownFormat)
            && _shownLast == _lastFps && _shownLowest == _lowestFps && _shownHighest == _highestFps && _shownDrawCalls == drawCalls;
        if (same) return;
        bool measured = _highestFps >= _lowestFps;
        _shown = measured
            ? string.Format(CultureInfo.InvariantCulture, format, _lastFps, _lowestFps, _highestFps)
            : string.Format(CultureInfo.InvariantCulture, format, NOT_MEASURED, NOT_MEASURED, NOT_MEASURED);
        if (drawCalls > 0) _shown = string.Create(CultureInfo.InvariantCulture, $"{_shown}\nDraw calls: {drawCalls}");
        _shownDrawCalls = drawCalls;
        _shownFormat = format;
        _shownLast = _lastFps;
        _shownLowest = _lowestFps;
        _shownHighest = _highestFps;
        _text.Text = _shown;
    }
}
