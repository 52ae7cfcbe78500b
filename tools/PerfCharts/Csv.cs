/*
 * Loads a CSV file into string arrays and reads their fields by column name as text, numbers or
 * times. Read drops empty lines, takes the first remaining line as the header and splits the rest
 * into Rows; callers pass one of these rows back together with a column name. Nothing is converted
 * until it is asked for, so a bad number shows up only when its column is read.
 */
using System.Globalization;

namespace Tarvo.Tools.PerfCharts;

/// <summary>A comma-separated file with a header row, read whole; quoted fields as BenchmarkDotNet writes them.</summary>
internal sealed class Csv
{
    private readonly Dictionary<string, int> _columns;

    private Csv(string[] header, List<string[]> rows)
    {
        // Names are matched with case, and a header that repeats a name makes ToDictionary throw.
        _columns = header.Select((h, i) => (h, i)).ToDictionary(x => x.h, x => x.i, StringComparer.Ordinal);
        Rows = rows;
    }

    public IReadOnlyList<string[]> Rows { get; }

    public static Csv Read(string path)
    {
        string[] lines = File.ReadAllLines(path).Where(l => l.Length > 0).ToArray();
        if (lines.Length == 0) throw new InvalidDataException($"{path} is empty.");
        return new Csv(Split(lines[0]), lines.Skip(1).Select(Split).ToList());
    }

    /// <summary>
    /// A row too short to reach the column raises the same error as an unknown column name.
    /// </summary>
    public string Text(string[] row, string column) =>
        _columns.TryGetValue(column, out int i) && i < row.Length ? row[i] : throw new InvalidDataException($"no column '{column}'");

    public double Number(string[] row, string column) => double.Parse(Text(row, column), NumberStyles.Float, CultureInfo.InvariantCulture);

    /// <summary>A BenchmarkDotNet time such as "1,234.5 ns" or "3.1 μs", in nanoseconds.</summary>
    public double Nanoseconds(string[] row, string column)
    {
        // Thousands commas go first, since the float style used below does not accept them; then
        // the number and its unit are parted at the space.
        string[] parts = Text(row, column).Replace(",", "", StringComparison.Ordinal).Split(' ', StringSplitOptions.RemoveEmptyEntries);
        double value = double.Parse(parts[0], NumberStyles.Float, CultureInfo.InvariantCulture);
        // A value without a unit is taken as nanoseconds. "3.1 μs" becomes 3.1 * 1e3 = 3100.
        return (parts.Length > 1 ? parts[1] : "ns") switch
        {
            "ns" => value,
            "μs" or "us" => value * 1e3,
            "ms" => value * 1e6,
            "s" => value * 1e9,
            string unit => throw new InvalidDataException($"unknown time unit '{unit}'"),
        };
    }

    private static string[] Split(string line)
    {
        var fields = new List<string>();
        var field = new System.Text.StringBuilder();
        bool quoted = false;
        foreach (char c in line)
        {
            // Quotes only switch the state and are not kept, so Mean,"1,234.5 ns" splits into Mean
            // and 1,234.5 ns.
            if (c == '"') quoted = !quoted;
            else if (c == ',' && !quoted) { fields.Add(field.ToString()); field.Clear(); }
            else field.Append(c);
        }
        // No comma follows the last field, so it is added here; a line ending in a comma gets an
        // empty last field.
        fields.Add(field.ToString());
        return fields.ToArray();
    }
}
