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
    // The float view of the elapsed time, kept for what reads the field; the count below is the truth.
    private float _elapsed;
    private float _updateTimer;
    // Elapsed time kept exactly: whole steps at the current step length on top of the seconds run at
    // earlier lengths. A float sum of 0.02 s steps gains seconds over an hour of play.
    private double _elapsedBefore;
    private long _steps;
    private float _stepLength;
    private double _stepSeconds;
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

    /// <summary>The elapsed run time as a float; <see cref="ElapsedSeconds"/> holds it exactly.</summary>
    public float Elapsed => _elapsed;

    /// <summary>The elapsed run time in seconds, without the drift of a float sum.</summary>
    public double ElapsedSeconds
    {
        get
        {
            double exact = _elapsedBefore + _steps * _stepSeconds;
            // The float field was written from outside (a designer tool, a test): it is the time now.
            return (float)exact == _elapsed ? exact : _elapsed;
        }
    }

    protected override void OnCreated()
    {
        SetElapsed(0.0);
        UpdateDisplay();
    }

    protected override void OnFixedStep()
    {
        float step = Time.FixedDeltaTime;
        double exact = ElapsedSeconds;
        if (step != _stepLength || exact != _elapsedBefore + _steps * _stepSeconds)
        {
            SetElapsed(exact);
            _stepLength = step;
            // The step as the decimal it was written as: 0.02f widened is 0.0199999996, which loses
            // 0.08 ms a minute. Parsing runs only when the step length changes.
            _stepSeconds = double.Parse(step.ToString("R", CultureInfo.InvariantCulture), CultureInfo.InvariantCulture);
        }
        _steps++;
        _elapsed = (float)(_elapsedBefore + _steps * _stepSeconds);
        _updateTimer += step;
        // A ten-thousandth of a step of slack, so float drift does not push a refresh one step late.
        if (_updateTimer + step * 1e-4f >= _updateFrequency) UpdateDisplay();
    }

    public void StartTimer() => Enabled = true;

    /// <summary>A pause: the elapsed time is kept.</summary>
    public void StopTimer() => Enabled = false;

    public void ResetTimer()
    {
        SetElapsed(0.0);
        UpdateDisplay();
    }

    private void SetElapsed(double seconds)
    {
        _elapsedBefore = seconds;
        _steps = 0;
        _elapsed = (float)seconds;
    }

    public void UpdateDisplay()
    {
        _updateTimer = 0f;
        if (_display is null || _display.IsDestroyed) return;
        var span = TimeSpan.FromMilliseconds(Math.Round(ElapsedSeconds * 1000.0, MidpointRounding.AwayFromZero));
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
