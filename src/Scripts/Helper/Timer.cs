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
    // What the display was last given, so a refresh that would show the same text leaves it as it is
    // (refreshing every fixed step would otherwise format a new string 60 times a second).
    private TextDisplay? _shownOn;
    private string? _shownText;
    private string? _shownFormat;
    private int _shownMinutes = -1;
    private int _shownSeconds = -1;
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
        if (ReferenceEquals(_shownOn, _display) && ReferenceEquals(_display.Text, _shownText) && ReferenceEquals(_shownFormat, format)
            && minutes == _shownMinutes && seconds == _shownSeconds)
            return;
        if (_format is null || !ReferenceEquals(format, _shownFormat)) _format = CompositeFormat.Parse(format);
        // The typed overload does not box the numbers.
        _display.Text = _shownText = string.Format(CultureInfo.InvariantCulture, _format, minutes, seconds);
        (_shownOn, _shownFormat, _shownMinutes, _shownSeconds) = (_display, format, minutes, seconds);
    }
}
