/*
 * Checks the lines that DebugUtility adds to the debug list of the current engine, including their
 * order, colour and remaining time. The utility is static and its matrix outlives a single test,
 * so the constructor makes a new engine current and resets the matrix, and Dispose resets it again
 * before giving up the engine. Tests set the matrix, draw a shape and then read the mapped end
 * points from Lines.
 */
using Tarvo.Core.Debugging;
using Tarvo.Core.Engine;
using Tarvo.Core.Mathematics;
using Tarvo.Scripts.Tests.Support;
using Tarvo.Utility;

namespace Tarvo.Scripts.Tests.Utility;

/// <summary>
/// xUnit does not run classes of one collection in parallel with each other, which keeps users of
/// the static matrix from changing it under one another.
/// </summary>
[Collection(DebugMatrixCollection.Name)]
public sealed class DebugUtilityTests : IDisposable
{
    private static readonly Rgba Magenta = new(1f, 0f, 1f, 1f);
    private readonly GameEngine _engine = new();
    private readonly GameEngine.CurrentScope _current;

    public DebugUtilityTests()
    {
        _current = _engine.MakeCurrent();
        DebugUtility.ResetMatrix();
    }

    public void Dispose()
    {
        DebugUtility.ResetMatrix();
        _current.Dispose();
    }

    /// <summary>
    /// Fetched anew on each use, since a span cannot be kept in a field of a class.
    /// </summary>
    private ReadOnlySpan<DebugLine> Lines => _engine.Debug.Lines;

    [Fact]
    public void Line_is_mapped_through_the_matrix_and_back_after_reset()
    {
        DebugUtility.DrawLine(Vec3.Zero, Vec3.Right);
        // The matrix is applied when a line is drawn, so the reset below leaves the line already
        // stored at height 2.
        DebugUtility.Matrix = Mat4.Translate(new Vec3(0f, 2f, 0f));
        DebugUtility.DrawLine(Vec3.Zero, Vec3.Right);
        DebugUtility.ResetMatrix();
        DebugUtility.DrawLine(Vec3.Zero, Vec3.Right, Rgba.Cyan, 3f);

        Assert.Equal(3, Lines.Length);
        AssertLine(Lines[0], Vec3.Zero, Vec3.Right);
        Assert.Equal(Magenta, Lines[0].Color);
        Assert.Equal(0f, Lines[0].Remaining);
        AssertLine(Lines[1], new Vec3(0f, 2f, 0f), new Vec3(1f, 2f, 0f));
        AssertLine(Lines[2], Vec3.Zero, Vec3.Right);
        Assert.Equal(Rgba.Cyan, Lines[2].Color);
        Assert.Equal(3f, Lines[2].Remaining);
    }

    /// <summary>
    /// A radius of 0 still has to give 100 lines, with both ends of each at the centre. With a
    /// matrix scale of 2 the centre (1, 2, 3) moves to (2, 4, 6) and a radius of 1 becomes 2.
    /// </summary>
    [Theory]
    [InlineData(1f, 1f)]
    [InlineData(0.5f, 1f)]
    [InlineData(0f, 1f)]
    [InlineData(1f, 2f)]
    public void Wire_sphere_is_100_chords_on_the_sphere_through_both_poles(float radius, float matrixScale)
    {
        var center = new Vec3(1f, 2f, 3f);
        DebugUtility.Matrix = Mat4.Scale(Vec3.One * matrixScale);
        DebugUtility.DrawWireSphere(center, radius, Rgba.Green, 0.5f);

        Assert.Equal(100, Lines.Length);
        Vec3 mappedCenter = center * matrixScale;
        float mappedRadius = radius * matrixScale;
        bool top = false, bottom = false;
        int onEquator = 0;
        var equatorPoints = new List<Vec3>();
        foreach (DebugLine line in Lines)
        {
            Assert.Equal(Rgba.Green, line.Color);
            foreach (Vec3 p in new[] { line.Start, line.End })
            {
                Assert.Equal(mappedRadius, Vec3.Distance(p, mappedCenter), 3);
                top |= p == mappedCenter + Vec3.Up * mappedRadius;
                bottom |= p == mappedCenter + Vec3.Down * mappedRadius;
                // Neighbouring chords share end points, so each point is counted once. Radius 0 is
                // left out because all its points lie at the height of the centre.
                if (radius > 0f && MathF.Abs(p.Y - mappedCenter.Y) < 1e-4f && !equatorPoints.Exists(q => q == p)) equatorPoints.Add(p);
            }
        }
        onEquator = equatorPoints.Count;
        Assert.True(top && bottom);
        if (radius > 0f) Assert.Equal(10, onEquator);
    }

    [Fact]
    public void Wire_cube_draws_its_twelve_edges_in_order()
    {
        // The size is the full edge length, so the corners lie at -1 and 1 on each axis.
        DebugUtility.DrawWireCube(Vec3.Zero, new Vec3(2f, 2f, 2f));

        Assert.Equal(12, Lines.Length);
        AssertLine(Lines[0], new Vec3(-1f, 1f, 1f), new Vec3(-1f, 1f, -1f));
        AssertLine(Lines[1], new Vec3(-1f, 1f, 1f), new Vec3(-1f, -1f, 1f));
        AssertLine(Lines[2], new Vec3(-1f, 1f, -1f), new Vec3(-1f, -1f, -1f));

        // Every edge of the box exactly once: 12 distinct unordered pairs, each along one axis with length 2.
        var edges = new HashSet<string>();
        foreach (DebugLine l in Lines)
        {
            Assert.Equal(2f, Vec3.Distance(l.Start, l.End), 5);
            string a = l.Start.ToString(), b = l.End.ToString();
            // Puts the two ends in a fixed order, so an edge drawn in the other direction gives
            // the same key and a repeat would lower the count below 12.
            edges.Add(string.CompareOrdinal(a, b) < 0 ? a + b : b + a);
        }
        Assert.Equal(12, edges.Count);
    }

    [Fact]
    public void Wire_cube_with_a_flat_size_still_draws_twelve_lines_through_the_matrix()
    {
        DebugUtility.Matrix = Mat4.TRS(new Vec3(0f, 5f, 0f), Quat.AngleAxis(90f, Vec3.Up), new Vec3(1f, 1f, 1f));
        // With no height the four upright edges shrink to points and the top and bottom coincide,
        // yet no line is left out.
        DebugUtility.DrawWireCube(Vec3.Zero, new Vec3(2f, 0f, 4f));

        Assert.Equal(12, Lines.Length);
        foreach (DebugLine l in Lines)
        {
            Assert.Equal(5f, l.Start.Y, 5);
            // Turned a quarter about up: the 4-long side now runs along x.
            Assert.InRange(MathF.Abs(l.Start.X), 1.99f, 2.01f);
        }
    }

    private static void AssertLine(in DebugLine line, Vec3 start, Vec3 end)
    {
        Assert.True(line.Start == start, $"start {line.Start} != {start}");
        Assert.True(line.End == end, $"end {line.End} != {end}");
    }
}
