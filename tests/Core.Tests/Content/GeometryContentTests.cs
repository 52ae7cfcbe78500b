/*
 * Checks that impossible placements and collider shapes are refused on load, while unusual but
 * usable ones are kept. Crate builds a scene with one object and one collider; Faults pairs such
 * scenes with the message they must produce, and the theory loads them one by one. The final test
 * covers the accepted side: zero sizes, a zero scale and a rotation that is not of unit length.
 */
using Tarvo.Core.Content;
using Tarvo.Core.Engine;
using Tarvo.Core.Physics;

namespace Tarvo.Core.Tests.Content;

public sealed class GeometryContentTests : IDisposable
{
    private readonly TempContent _content = new();

    public void Dispose() => _content.Dispose();

    /// <summary>
    /// Placement goes on the object itself and fields into the collider. The separating comma is
    /// added only when placement is not empty, since a stray one would make the JSON invalid and
    /// hide the fault under test.
    /// </summary>
    internal static string Crate(string placement, string collider = "Tarvo.Core.Physics.BoxCollider", string fields = "") => $$"""
        { "objects": [ { "id": "crate", "name": "Crate"{{(placement.Length > 0 ? ", " + placement : "")}},
            "components": [ { "type": "{{collider}}", "fields": { {{fields}} } } ] } ] }
        """;

    /// <summary>
    /// Built in a property because calls to Crate are not constants and cannot stand in an
    /// attribute. Finite values can fail too: -1e30 fits a float but is out of range as a position,
    /// and the message prints it as -1E+30, not as the file spells it.
    /// </summary>
    public static TheoryData<string, string> Faults => new()
    {
        { Crate("\"position\": [\"NaN\", 0, 0]"), "$.objects[0].position[0]: must be a finite number, not NaN" },
        { Crate("\"position\": [0, \"Infinity\", 0]"), "$.objects[0].position[1]: must be a finite number, not Infinity" },
        { Crate("\"position\": [0, 0, 1e400]"), "$.objects[0].position[2]: must be a finite number" },
        { Crate("\"position\": [0, 0, -1e30]"), "$.objects[0].position[2]: -1E+30 is out of range" },
        { Crate("\"rotation\": [0, 0, 0, 0]"), "$.objects[0].rotation: a rotation cannot be the zero quaternion" },
        { Crate("\"rotation\": [\"Infinity\", 0, 0, 1]"), "$.objects[0].rotation[0]: must be a finite number, not Infinity" },
        { Crate("\"rotation\": { \"euler\": [\"NaN\", 0, 0] }"), "$.objects[0].rotation.euler[0]: must be a finite number, not NaN" },
        { Crate("\"scale\": [1, -1, 1]"), "$.objects[0].scale[1]: cannot be negative" },
        { Crate("\"scale\": [1, 1, \"NaN\"]"), "$.objects[0].scale[2]: must be a finite number" },
        { Crate("", fields: "\"Size\": [\"NaN\", 1, 1]"), "components[0].fields.Size[0]: must be a finite number" },
        { Crate("", fields: "\"Size\": [1, -2, 1]"), "components[0].fields.Size[1]: cannot be negative" },
        { Crate("", fields: "\"Center\": [1e9, 0, 0]"), "components[0].fields.Center[0]: 1E+09 is out of range" },
        { Crate("", "Tarvo.Core.Physics.SphereCollider", "\"Radius\": -1"), "components[0].fields.Radius: cannot be negative" },
        { Crate("", "Tarvo.Core.Physics.SphereCollider", "\"Radius\": \"NaN\""), "components[0].fields.Radius: must be a finite number" },
        { Crate("", "Tarvo.Core.Physics.CapsuleCollider", "\"Height\": \"Infinity\""), "components[0].fields.Height: must be a finite number" },
    };

    [Theory]
    [MemberData(nameof(Faults))]
    public void Non_finite_or_out_of_range_geometry_is_refused_naming_file_object_and_field(string text, string expected)
    {
        _content.Write("scenes/bad.json", text);

        var e = Assert.Throws<ContentException>(() => _content.Engine.Content.LoadSceneFile("scenes/bad.json"));

        // The prefix relies on the fixed id and name in Crate.
        Assert.StartsWith("scenes/bad.json: object 'crate' (Crate): ", e.Message);
        Assert.Contains(expected, e.Message);
        // No collider from the refused file may remain in the engine.
        Assert.Null(_content.Engine.FindFirstObjectOfType<Collider>());
    }

    [Fact]
    public void Sane_edges_still_load_zero_sizes_and_scales_and_an_unnormalised_rotation()
    {
        // 1e6 is still an allowed position, in contrast to the 1e30 refused above.
        _content.Write("scenes/ok.json", Crate("\"position\": [1e6, 0, -1e6], \"rotation\": [0, 0, 0, 2], \"scale\": [0, 1, 1]", fields: "\"Size\": [0, 0, 0]"));

        _content.Engine.Content.LoadSceneFile("scenes/ok.json");

        SceneObject crate = _content.Engine.FindFirstObjectOfType<BoxCollider>()!.Object;
        // The stored rotation is scaled to unit length: [0, 0, 0, 2] has length 2, so W becomes 2
        // / 2 = 1, compared to five decimals.
        Assert.Equal(1f, crate.Transform.LocalRotation.W, 5);
    }
}
