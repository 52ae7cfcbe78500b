namespace Tarvo.Game.Autopilot;

/// <summary>
/// What each slip cost, by the section it happened in: the height lost from where the climber
/// slipped to the lowest point before the route was regained (a waypoint past the last one reached
/// before the slip). Fixed-size per section, so long soaks keep no growing lists.
/// </summary>
public sealed class SlipCosts
{
    public const float SectionHeight = 25f;

    /// <summary>How far below a section's floor the ledge lies from which its floor is climbed onto.</summary>
    public const float ArrivalClimb = 2f;

    // Costs are kept to the nearest 10 cm in a histogram per section: 0 to 50 m, the last bin holding anything more.
    private const int Bins = 501;
    private readonly int[][] _bins;
    private readonly float[] _max;
    private readonly int[] _slips;
    private readonly int[] _belowSection;
    private bool _open;
    private int _section;
    private float _from, _lowest;
    private int _order;

    public SlipCosts(int sections)
    {
        _bins = new int[sections][];
        for (int i = 0; i < sections; i++) _bins[i] = new int[Bins];
        _max = new float[sections];
        _slips = new int[sections];
        _belowSection = new int[sections];
    }

    public int SectionCount => _bins.Length;
    public bool Open => _open;

    /// <summary>A slip at this height, with the route's last reached waypoint before it.</summary>
    public void Begin(float height, int lastReachedOrder)
    {
        _open = true;
        _section = Math.Clamp((int)MathF.Floor(height / SectionHeight), 0, _bins.Length - 1);
        _from = _lowest = height;
        _order = lastReachedOrder;
    }

    /// <summary>Each frame while a slip is open: the climber's height and the last waypoint reached. True when the slip closed.</summary>
    public bool Observe(float height, int lastReachedOrder)
    {
        if (!_open) return false;
        if (height < _lowest) _lowest = height;
        // The route is regained at the first waypoint past the one reached before the slip.
        if (lastReachedOrder <= _order) return false;
        Close();
        return true;
    }

    /// <summary>Ends an open slip as it stands (the run ended first).</summary>
    public void Close()
    {
        if (!_open) return;
        _open = false;
        float cost = MathF.Max(0f, _from - _lowest);
        _slips[_section]++;
        _bins[_section][Math.Min(Bins - 1, (int)MathF.Round(cost * 10f))]++;
        if (cost > _max[_section]) _max[_section] = cost;
        // Back down the climb that arrives on a floor is not losing the section: that is the step just made.
        if (_lowest < _section * SectionHeight - ArrivalClimb) _belowSection[_section]++;
    }

    public int Slips(int section) => _slips[section];

    public float Max(int section) => _max[section];

    /// <summary>Slips in the section that sent the climber below the section's floor and the climb onto it.</summary>
    public int BelowSection(int section) => _belowSection[section];

    /// <summary>The cost at a share of the section's slips (0.5 the median, 0.9 the 90th percentile), to 10 cm.</summary>
    public float Percentile(int section, double share)
    {
        int n = _slips[section];
        if (n == 0) return 0f;
        int rank = Math.Max(1, (int)Math.Ceiling(share * n)), seen = 0;
        for (int b = 0; b < Bins; b++)
            if ((seen += _bins[section][b]) >= rank) return b / 10f;
        return _max[section];
    }
}
