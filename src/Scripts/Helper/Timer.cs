using System.Globalization;
using System.Text;
using Tarvo.Core.Designer;
using Tarvo.Core.Engine;
using Tarvo.Core.UI;

namespace Tarvo.Helper;

/// <summary>
/// The run timer: counts game time in fixed steps while enabled and shows it as whole minutes and
/// seconds. Start, stop and reset are for designer-bound callbacks.
/// </summary>
[OnePerObject]
public sealed class Timer : Component
{
    private float _elapsed;
    private float _updateTimer;
    // What the display shows now, so a refresh that would write the same text makes no new string.
    private int _shownMinutes = -1, _shownSeconds = -1;
    private string? _shownFormat, _shownText;
    private CompositeFormat? _format;

    [DesignerField, Tooltip("The text component that will be updated with the timing")]
    private TextDisplay? _display;

    [DesignerField, Tooltip("The frequency (in seconds) that the display timer value updates"), Min(0f)]
    private float _updateFrequency;

    [DesignerField, Tooltip("The format that will be used for displaying the elapsed time\n\nNOTE:\n\t{0} == Total Minutes\n\t{1} == Seconds")]
    private string _displayFormat;

    public Timer()
    {
        _display = null;
        _updateFrequency = 0f;
        _displayFormat = "{0} : {1}";
    }

    public float Elapsed => _elapsed;

    protected override void OnCreated()
    {
        _elapsed = 0f;
        UpdateDisplay();
    }

    protected override void OnFixedStep()
    {
        float step = Time.FixedDeltaTime;
        _elapsed += step;
        _updateTimer += step;
        // A ten-thousandth of a step of slack, so float drift does not push a refresh one step late.
        if (_updateTimer + step * 1e-4f >= _updateFrequency) UpdateDisplay();
    }

    public void StartTimer() => Enabled = true;

    /// <summary>A pause: the elapsed time is kept.</summary>
    public void StopTimer() => Enabled = false;

    public void ResetTimer()
    {
        _elapsed = 0f;
        UpdateDisplay();
    }

    public void UpdateDisplay()
    {
        _updateTimer = 0f;
        if (_display is null || _display.IsDestroyed) return;
        var span = TimeSpan.FromMilliseconds(Math.Round((double)_elapsed * 1000.0, MidpointRounding.AwayFromZero));
        int minutes = (int)span.TotalMinutes;
        int seconds = span.Seconds;
        string format = _displayFormat ?? string.Empty;
        if (minutes == _shownMinutes && seconds == _shownSeconds && ReferenceEquals(format, _shownFormat) && ReferenceEquals(_display.Text, _shownText)) return;
        if (_format is null || !ReferenceEquals(format, _shownFormat)) _format = CompositeFormat.Parse(format);
        // The typed overload does not box the numbers.
        _display.Text = _shownText = string.Format(CultureInfo.InvariantCulture, _format, minutes, seconds);
        (_shownMinutes, _shownSeconds, _shownFormat) = (minutes, seconds, format);
    }
}
