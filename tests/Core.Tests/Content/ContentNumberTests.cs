/*
 * Checks the numbers in content files at three points: what the loader refuses, what it accepts at
 * the very edge, and what comes out when a scene is saved again. One builds a scene with a single
 * component around the given fields, and Refused loads such a text and returns the error. The
 * round-trip tests use SceneFile.Serialize and compare its bytes or look for keys in them. The
 * last test leaves numbers aside and checks the position reported for a byte that is not UTF-8,
 * for scenes and assets alike.
 */
using System.Text;
using Tarvo.Core.Content;

namespace Tarvo.Core.Tests.Content;

/// <summary>Every number a content file holds is finite and within its documented bounds; bad bytes are bad content.</summary>
public sealed class ContentNumberTests : IDisposable
{
    private readonly TempContent _content = new();

    public void Dispose() => _content.Dispose();

    /// <summary>
    /// The fields are pasted in unquoted, so callers pass ready JSON. With one object and one
    /// component, error paths from this scene start at $.objects[0].components[0].
    /// </summary>
    private static string One(string type, string fields) =>
        $$"""{ "objects": [ { "id": "a", "name": "A", "components": [ { "type": "{{type}}", "fields": { {{fields}} } } ] } ] }""";

    /// <summary>
    /// Besides returning the exception, this asserts that the refused file left no root objects
    /// behind, so callers need not repeat that check.
    /// </summary>
    private ContentException Refused(string text)
    {
        _content.Write("scenes/bad.json", text);
        var e = Assert.Throws<ContentException>(() => _content.Engine.Content.LoadSceneFile("scenes/bad.json"));
        Assert.Empty(_content.Engine.ActiveScene.RootObjects);
        return e;
    }

    /// <summary>
    /// The cases split by cause. 1e400 overflows even a double, while 1e39 fits a double but
    /// exceeds the float maximum of about 3.4e38 and gets its own message. NaN and the infinities
    /// appear as strings because JSON has no literals for them. Indexes count from zero: keys[1][0]
    /// is the first number of the second key. The Tuned rows step just outside a bound, such as
    /// 90.5 against 0 to 90.
    /// </summary>
    [Theory]
    [InlineData("Receiver", "\"Value\": 1e400", "fields.Value: must be a finite number, not 1e400")]
    [InlineData("Receiver", "\"Value\": -1e400", "fields.Value: must be a finite number")]
    [InlineData("Receiver", "\"Value\": \"Infinity\"", "fields.Value: must be a finite number, not Infinity")]
    [InlineData("Receiver", "\"Value\": \"NaN\"", "fields.Value: must be a finite number, not NaN")]
    [InlineData("Receiver", "\"Value\": 1e39", "fields.Value: 1e39 is too large for a float")]
    [InlineData("AllKinds", "\"Precise\": 1e400", "fields.Precise: must be a finite number")]
    [InlineData("AllKinds", "\"Pad\": [0, \"NaN\"]", "fields.Pad[1]: must be a finite number, not NaN")]
    [InlineData("AllKinds", "\"Axis\": [0, 1e400, 0]", "fields.Axis[1]: must be a finite number")]
    [InlineData("AllKinds", "\"Colour\": [1, 1, 1, \"-Infinity\"]", "fields.Colour[3]: must be a finite number")]
    [InlineData("AllKinds", "\"Turn\": [0, 0, \"NaN\", 1]", "fields.Turn[2]: must be a finite number")]
    [InlineData("AllKinds", "\"Steps\": [1, 2, 1e400]", "fields.Steps[2]: must be a finite number")]
    [InlineData("AllKinds", "\"Limits\": { \"Low\": \"NaN\" }", "fields.Limits.Low: must be a finite number")]
    [InlineData("AllKinds", "\"Fade\": { \"keys\": [[0, 0, 0, 0], [\"Infinity\", 1, 0, 0]] }", "fields.Fade.keys[1][0]: must be a finite number")]
    [InlineData("AllKinds", "\"Fade\": { \"keys\": [[0, 0, \"NaN\", 0]] }", "fields.Fade.keys[0][2]: must be a finite number, not NaN")]
    [InlineData("AllKinds", "\"MinLoadTime\": 1e400", "fields.MinLoadTime: must be a finite number")]
    [InlineData("Tuned", "\"Slope\": 90.5", "fields.Slope: 90.5 is out of range (0 to 90)")]
    [InlineData("Tuned", "\"Slope\": -1", "fields.Slope: -1 is out of range (0 to 90)")]
    [InlineData("Tuned", "\"Target\": -2", "fields.Target: -2 is out of range (at least -1)")]
    [InlineData("Tuned", "\"Delay\": -0.5", "fields.Delay: -0.5 is out of range (at least 0)")]
    [InlineData("Tuned", "\"_blend\": 2", "fields._blend: 2 is out of range (0 to 1)")]
    public void A_number_that_is_not_finite_or_out_of_its_bounds_is_one_error_naming_file_and_field(string type, string fields, string expected)
    {
        string message = Refused(One(type, fields)).Message;

        Assert.StartsWith("scenes/bad.json: object 'a' (A): $.objects[0].components[0].", message);
        Assert.Contains(expected, message);
        Assert.DoesNotContain('\n', message);
    }

    [Fact]
    public void Numbers_at_their_bounds_and_an_infinite_curve_tangent_load_and_save_back_the_same()
    {
        // The text replaced closes the component list, the object, the object list and the
        // document. It occurs once because these Tuned fields contain no brackets, so object "b"
        // is spliced in as a second root.
        _content.Write("scenes/edge.json", One("Tuned", "\"Slope\": 90, \"Target\": -1, \"Delay\": 0, \"_blend\": 1")
            .Replace("] } ] }", "] }, { \"id\": \"b\", \"name\": \"B\", \"components\": [ { \"type\": \"AllKinds\", \"fields\": { \"Fade\": { \"keys\": [[0, 0, 0, \"Infinity\"], [1, 1, \"-Infinity\", 0]] } } } ] } ] }", StringComparison.Ordinal));
        var scene = _content.Engine.Content.LoadSceneFile("scenes/edge.json");
        byte[] first = SceneFile.Serialize(scene);
        // The first scene is unloaded and its saved bytes replace the file, so the second load
        // works from the serializer's output, not from the hand-written text.
        _content.Engine.UnloadScene(scene);
        File.WriteAllBytes(Path.Combine(_content.Folder, "scenes", "edge.json"), first);

        var again = _content.Engine.Content.LoadSceneFile("scenes/edge.json");
        var tuned = again.RootObjects[0].GetComponent<Tuned>()!;

        Assert.Equal((90f, -1, 0f, 1.0), (tuned.Slope, tuned.Target, tuned.Delay, tuned.Blend));
        // Comparing as text makes a mismatch readable. Equal output alone could hide a tangent
        // lost in both saves, hence the separate search for "-Infinity" below.
        Assert.Equal(Encoding.UTF8.GetString(first), Encoding.UTF8.GetString(SceneFile.Serialize(again)));
        Assert.Contains("\"-Infinity\"", Encoding.UTF8.GetString(first));
    }

    [Fact]
    public void Runtime_state_is_never_saved_and_an_old_file_that_holds_it_still_loads()
    {
        // "Resets" is accepted on load although it is never written. Its 12 must not show up
        // later: after one Reset call the count is expected to be 1.
        _content.Write("scenes/old.json", One("Tuned", "\"Slope\": 30, \"Resets\": 12"));
        var scene = _content.Engine.Content.LoadSceneFile("scenes/old.json");
        var tuned = scene.RootObjects[0].GetComponent<Tuned>()!;
        tuned.Reset();

        string saved = Encoding.UTF8.GetString(SceneFile.Serialize(scene));

        Assert.Equal((30f, 1), (tuned.Slope, tuned.Resets));
        Assert.DoesNotContain("Resets", saved);
        // Delay and _blend were absent from the file, yet they are saved with their current
        // values.
        Assert.Contains("\"Delay\": 0", saved);
        Assert.Contains("\"_blend\": 0.5", saved);
    }

    [Fact]
    public void An_unknown_member_is_still_an_error()
    {
        // "Reset" is a method on Tuned, not a stored member, so unlike "Resets" it is not quietly
        // skipped.
        Assert.Contains("fields.Reset: unknown field 'Reset' on Tarvo.Core.Tests.Content.Tuned", Refused(One("Tuned", "\"Reset\": 1")).Message);
        // Blend has a public getter but no setter: never stored, so not runtime state an older save wrote either.
        Assert.Contains("unknown field 'Blend'", Refused(One("Tuned", "\"Blend\": 1")).Message);
    }

    [Theory]
    [InlineData("scenes/bad.json", "{ \"objects\": [\n  { \"id\": \"a\", \"name\": \"Å", "\" } ] }")]
    [InlineData("assets/bad.json", "{ \"type\": \"Tarvo.Core.Tests.Content.TestAsset\",\n  \"fields\": { \"_token\": \"ab", "\" } }")]
    public void A_byte_that_is_not_utf8_names_the_file_and_its_position(string relative, string before, string after)
    {
        byte[] head = Encoding.UTF8.GetBytes(before);
        string full = Path.Combine(_content.Folder, relative);
        Directory.CreateDirectory(Path.GetDirectoryName(full)!);
        File.WriteAllBytes(full, [.. head, 0xFF, .. Encoding.UTF8.GetBytes(after)]);
        int position = head.Length - Array.IndexOf(head, (byte)'\n');

        var e = Assert.Throws<ContentException>(() =>
        {
            // Scenes load through the engine and assets through a store rooted at the same folder,
            // yet both must report the same relative path and wording.
            if (relative.StartsWith("scenes/", StringComparison.Ordinal)) _content.Engine.Content.LoadSceneFile(relative);
            else new AssetStore(_content.Folder).Load<TestAsset>(relative);
        });

        Assert.Equal($"{relative}: invalid UTF-8 byte 0xFF at byte {head.Length} (line 2, position {position})", e.Message);
    }
}
