using Tarvo.Core.Mathematics;

namespace Tarvo.Tools.TowerBuilder;

/// <summary>
/// One band of the tower as the builder lays it, in the section's own frame (its anchor at the band's
/// foot): the floor on the south half (z below 0), the route running round the yard and up, arriving
/// at x = 8 by the floor's north edge and leaving from x = -8 onto the next floor. Odd sections are
/// turned half round when written, so consecutive floors alternate halves and the top of one section
/// meets the floor of the next.
/// </summary>
public sealed class Section
{
    public const float BandHeight = 25f;
    public const float HalfSize = 12f;
    public const float FloorTop = 0.5f;
    /// <summary>Where the route leaves: a standing climb below the next floor's top (25.5).</summary>
    public const float ExitLevel = BandHeight + FloorTop - 1.8f;

    private readonly List<Piece> _pieces = [];
    private readonly List<Waypoint> _waypoints = [];
    private readonly List<Tip> _tips = [];
    private readonly Dictionary<string, int> _names = new(StringComparer.Ordinal);

    public Section(int index, string title)
    {
        Index = index;
        Title = title;
    }

    /// <summary>0 for the bottom section.</summary>
    public int Index { get; }
    public string Title { get; }
    public string Name => $"Section{Index + 1:00}";
    public float BaseY => Index * BandHeight;
    public bool Turned => Index % 2 == 1;
    public float Difficulty => Index / 15f;

    public IReadOnlyList<Piece> Pieces => _pieces;
    public IReadOnlyList<Waypoint> Waypoints => _waypoints;
    public IReadOnlyList<Tip> Tips => _tips;

    public void Add(Piece piece) => _pieces.Add(piece);

    public void AddWaypoint(Waypoint waypoint) => _waypoints.Add(waypoint);

    public void AddTip(Tip tip) => _tips.Add(tip);

    public Rgba ColourAt(float localY) => Palette.Block(BaseY + localY);

    /// <summary>"Climb Block 3": numbered per kind, so names stay readable and unique within the section.</summary>
    public string NameFor(string kind)
    {
        _names.TryGetValue(kind, out int n);
        _names[kind] = ++n;
        return $"{kind} {n}";
    }

    /// <summary>A point of the section frame in the anchor's frame (turned half round for odd sections).</summary>
    public Vec3 ToAnchor(Vec3 p) => Turned ? new Vec3(-p.X, p.Y, -p.Z) : p;

    public Quat ToAnchor(Quat q) => Turned ? Quat.AngleAxis(180f, Vec3.Up) * q : q;
}
