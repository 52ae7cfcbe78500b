/*
 * Feeds faulty scene files to the loader and checks that a load either succeeds whole or throws
 * ContentException and leaves nothing behind. Hand-written faults pin the messages; two random
 * tests then damage a valid file's bytes and put extreme numbers into geometry fields. Random
 * cases share one engine and its active scene, so they run on one thread and a successful load is
 * cleared before the next case. Another type of exception is not caught, and so fails the test.
 */
using System.Text;
using CsCheck;
using Tarvo.Tests.Shared;
using Tarvo.Core.Content;
using Tarvo.Core.Engine;

namespace Tarvo.Core.Tests.Content;

public sealed class BadContentTests : IDisposable
{
    /// <summary>
    /// xUnit makes a new instance of the class for each test case, so no case sees files written by
    /// another.
    /// </summary>
    private readonly TempContent _content = new();

    public void Dispose() => _content.Dispose();

    /// <summary>
    /// receiverFields goes inside the first object's Receiver. extraObject is appended right after
    /// the second object, so it must bring its own leading comma, and the first object it adds has
    /// the path $.objects[2].
    /// </summary>
    private static string Scene(string receiverFields, string extraObject = "") => $$"""
        {
          "objects": [
            { "id": "a", "name": "A", "components": [ { "type": "Receiver", "fields": { {{receiverFields}} } } ] },
            { "id": "b", "name": "B", "parent": "a", "components": [ { "type": "AllKinds" } ] }{{extraObject}}
          ]
        }
        """;

    /// <summary>
    /// Each row pairs a file's text with a part of the message it must give. The path has to point
    /// at the fault itself: in the Mask row Default is a valid layer, so the error names index 1,
    /// not the whole list.
    /// </summary>
    public static TheoryData<string, string> Faults => new()
    {
        { "{ \"objects\": [ { \"id\": ", "malformed JSON" },
        { Scene("\"Value\": 1").Replace("\"Receiver\"", "\"Nope\""), "$.objects[0].components[0].type: unknown component type 'Nope'" },
        { Scene("\"Valu\": 1"), "object 'a' (A): $.objects[0].components[0].fields.Valu: unknown field 'Valu'" },
        { Scene("\"Value\": \"fast\""), "$.objects[0].components[0].fields.Value: expected a number, found the string \"fast\"" },
        { Scene("", ", { \"id\": \"c\", \"name\": \"C\", \"parent\": \"zz\" }"), "$.objects[2].parent: no object has the id 'zz'" },
        { Scene("", ", { \"id\": \"a\", \"name\": \"Again\" }"), "$.objects[2].id: duplicate id 'a'" },
        { Scene("", ", { \"id\": \"c\", \"name\": \"C\", \"components\": [ { \"type\": \"AllKinds\", \"fields\": { \"Other\": { \"object\": \"q\" } } } ] }"), "object 'c' (C): $.objects[2].components[0].fields.Other.object: no object has the id 'q'" },
        { Scene("", ", { \"id\": \"c\", \"name\": \"C\", \"components\": [ { \"type\": \"AllKinds\", \"fields\": { \"OnFire\": { \"calls\": [ { \"target\": \"a\", \"component\": \"Receiver\", \"method\": \"Pong\" } ] } } } ] }"), "$.objects[2].components[0].fields.OnFire.calls[0].method: Tarvo.Core.Tests.Content.Receiver has no public method Pong()" },
        { Scene("", ", { \"id\": \"c\", \"name\": \"C\", \"components\": [ { \"type\": \"AllKinds\", \"fields\": { \"OnFire\": { \"calls\": [ { \"target\": \"a\", \"component\": \"Receiver\", \"method\": \"SetValue\", \"argument\": \"Float\" } ] } } } ] }"), "calls[0].value: a Float call needs a value" },
        { Scene("", ", { \"id\": \"c\", \"name\": \"C\", \"components\": [ { \"type\": \"AllKinds\", \"fields\": { \"Mood\": \"Sleepy\" } } ] }"), "fields.Mood: 'Sleepy' is not a value of Mood" },
        { Scene("", ", { \"id\": \"c\", \"name\": \"C\", \"components\": [ { \"type\": \"AllKinds\", \"fields\": { \"Mask\": [\"Default\", \"Charcter\"] } } ] }"), "fields.Mask[1]: unknown layer name 'Charcter'" },
        { Scene("", ", { \"id\": \"c\", \"name\": \"C\", \"components\": [ { \"type\": \"AllKinds\", \"fields\": { \"Settings\": { \"asset\": \"../outside.json\" } } } ] }"), "fields.Settings.asset: Content path '../outside.json' leaves the content root" },
        { Scene("", ", { \"id\": \"c\", \"name\": \"C\", \"components\": [ { \"type\": \"Receiver\" }, { \"type\": \"Receiver\" } ] }"), "components[1].type: only one Receiver is allowed per object" },
        { Scene("", ", { \"id\": \"c\", \"name\": \"C\", \"parent\": \"d\" }, { \"id\": \"d\", \"name\": \"D\", \"parent\": \"c\" }"), "is its own ancestor" },
        { Scene("", ", { \"id\": \"c\", \"name\": \"C\", \"layer\": 40 }"), "$.objects[2].layer: layer 40 is outside 0 to 31" },
        { Scene("", ", { \"id\": \"c\", \"name\": \"C\", \"components\": [ { \"type\": \"AllKinds\", \"fields\": { \"Count\": 1.5 } } ] }"), "fields.Count: 1.5 is not a whole number" },
    };

    [Theory]
    [MemberData(nameof(Faults))]
    public void A_fault_fails_the_whole_load_with_one_line_naming_file_object_and_path(string text, string expected)
    {
        _content.Write("scenes/bad.json", text);
        GameEngine engine = _content.Engine;
        // Counted before the load, since the engine may already hold scenes and objects of its
        // own.
        int scenesBefore = engine.LoadedScenes.Count;
        int objectsBefore = engine.AllObjects().Count();

        var e = Assert.Throws<ContentException>(() => engine.Content.LoadSceneFile("scenes/bad.json"));

        Assert.StartsWith("scenes/bad.json: ", e.Message);
        Assert.Contains(expected, e.Message);
        Assert.DoesNotContain('\n', e.Message);
        Assert.Equal(scenesBefore, engine.LoadedScenes.Count);
        Assert.Equal(objectsBefore, engine.AllObjects().Count());
    }

    [Fact]
    public void Components_of_a_failed_load_never_get_a_callback()
    {
        // The valid first object would be created if the load were not all-or-nothing.
        _content.Write("scenes/bad.json", Scene("\"Value\": 2", ", { \"id\": \"c\", \"name\": \"C\", \"components\": [ { \"type\": \"AllKinds\", \"fields\": { \"Other\": { \"object\": \"missing\" } } } ] }"));
        Assert.Throws<ContentException>(() => _content.Engine.Content.LoadSceneFile("scenes/bad.json"));
        _content.Engine.RunFrames(2, 0.02f);
        // The Receiver sits in the valid first object, so finding none shows that the bad
        // reference in the third kept the whole scene out.
        Assert.Null(_content.Engine.FindFirstObjectOfType<Receiver>());
    }

    [Fact]
    public void Corrupted_files_give_only_the_loaders_error_and_never_a_partial_scene()
    {
        _content.Write("assets/settings.json", ContentFixtures.SettingsAsset);
        byte[] valid = Encoding.UTF8.GetBytes(ContentFixtures.EveryKindScene);
        var engine = new GameEngine();
        engine.UseContent(_content.Folder);

        Gen.Select(Gen.Int[0, valid.Length - 1], Gen.Int[0, 4], Gen.Byte, Gen.Int[1, 40])
            .Holds((position, operation, value, length) =>
            {
                byte[] corrupt = Corrupt(valid, position, operation, value, length);
                try
                {
                    IReadOnlyList<SceneObject> built = SceneFile.Load(engine, corrupt, "fuzz.json", engine.ActiveScene, engine.Content.Assets);
                    // A mutation that still makes a valid file loads whole; clear it for the next case.
                    foreach (SceneObject root in engine.ActiveScene.RootObjects.ToArray()) engine.DestroyImmediate(root);
                    return true;
                }
                catch (ContentException)
                {
                    return engine.ActiveScene.RootObjects.Count == 0;
                }
            }, iter: 3000, threads: 1);
    }

    /// <summary>
    /// NaN and the infinities are quoted because JSON has no such numbers. 1e400 overflows even a
    /// double, while 3e38 and -2e7 are finite but beyond the range allowed for anything except a
    /// rotation.
    /// </summary>
    private static readonly string[] s_badNumbers = ["\"NaN\"", "\"Infinity\"", "\"-Infinity\"", "1e400", "-1e400", "3e38", "-2e7"];
    private static readonly string[] s_goodNumbers = ["0", "1", "-3.5", "0.25", "1e6", "-9999999"];

    [Fact]
    public void Geometry_numbers_load_only_when_finite_and_in_range_and_then_every_collider_is_found()
    {
        var engine = new GameEngine();
        engine.UseContent(_content.Folder);
        // Where a number goes: the object's position, rotation or scale, or a collider's field; sizes may not be negative.
        (string Collider, string Field, int Count, bool Size)[] places =
        [
            (BoxColliderType, "position", 3, false), (BoxColliderType, "rotation", 4, false), (BoxColliderType, "scale", 3, true),
            (BoxColliderType, "Size", 3, true), (BoxColliderType, "Center", 3, false),
            ("Tarvo.Core.Physics.SphereCollider", "Radius", 1, true), ("Tarvo.Core.Physics.CapsuleCollider", "Height", 1, true),
        ];
        Gen.Select(Gen.Int[0, places.Length - 1], Gen.Int[0, 3], Gen.Int[0, s_badNumbers.Length - 1], Gen.Int[0, s_goodNumbers.Length - 1], Gen.Bool)
            .Holds((place, slot, badIndex, goodIndex, bad) =>
            {
                (string collider, string field, int count, bool size) = places[place];
                string good = s_goodNumbers[goodIndex];
                // A size takes the number without its sign, such as 3.5 for -3.5, so that a good
                // value stays good.
                if (size && good.StartsWith('-')) good = good[1..];
                string number = bad ? s_badNumbers[badIndex] : good;
                // A rotation is normalised, so only a non-finite one is wrong; everything else has a range.
                bool finite = number is "3e38" or "-2e7";
                // For example, 3e38 must be refused as a box's Size but must load as part of a
                // rotation; 1e400 must be refused in both.
                bool refused = bad && !(field == "rotation" && finite);
                var values = new string[count];
                // The other components get plain valid values. In a rotation three of them stay
                // non-zero whichever slot is replaced, so it can still be normalised when the
                // number is 0.
                for (int i = 0; i < count; i++) values[i] = field == "rotation" && i == 3 ? "1" : "0.5";
                // slot runs from 0 to 3 and wraps to fit the field: 3 lands on index 0 of a
                // vector, and any slot lands on 0 for a single number.
                values[slot % count] = number;
                string value = count == 1 ? values[0] : "[" + string.Join(", ", values) + "]";
                bool placement = field is "position" or "rotation" or "scale";
                // Position, rotation and scale belong to the object and the other fields to its
                // collider, so one of the two arguments is left empty.
                string text = GeometryContentTests.Crate(placement ? $"\"{field}\": {value}" : "", collider, placement ? "" : $"\"{field}\": {value}");
                try
                {
                    SceneFile.Load(engine, Encoding.UTF8.GetBytes(text), "fuzz.json", engine.ActiveScene, engine.Content.Assets);
                    if (refused) return false;
                    // Loaded: the crate is in the physics tree, so a query at it finds it.
                    bool found = engine.Physics.OverlapSphere(engine.ActiveScene.RootObjects[0].Transform.Position, 1e7f, new Tarvo.Core.Physics.Collider[1], -1) == 1;
                    foreach (SceneObject root in engine.ActiveScene.RootObjects.ToArray()) engine.DestroyImmediate(root);
                    return found;
                }
                catch (ContentException e)
                {
                    // A good number that is refused fails here too, as does a message that leaves
                    // out the field's name or a scene with objects left in it.
                    return refused && e.Message.Contains(field, StringComparison.Ordinal) && engine.ActiveScene.RootObjects.Count == 0;
                }
            }, iter: 2000, threads: 1);
    }

    private const string BoxColliderType = "Tarvo.Core.Physics.BoxCollider";

    private static byte[] Corrupt(byte[] valid, int position, int operation, byte value, int length)
    {
        var bytes = new List<byte>(valid);
        // Keeps a deletion inside the file: at position 95 of 100 bytes with length 40, end is 100
        // and five bytes go.
        int end = Math.Min(bytes.Count, position + length);
        switch (operation)
        {
            case 0: bytes[position] = value; break;
            case 1: bytes.RemoveRange(position, end - position); break;
            // Repeats the bytes just before position, at most length of them. With length 40,
            // position 100 copies bytes 60 to 99, position 10 copies 0 to 9, and position 0
            // inserts nothing.
            case 2: bytes.InsertRange(position, valid.AsSpan(Math.Max(0, position - length), Math.Min(length, position)).ToArray()); break;
            // Cuts the file off here; position 0 leaves no bytes at all.
            case 3: bytes.RemoveRange(position, bytes.Count - position); break;
            // Picks one of twelve characters that matter to JSON's structure, numbers or literals,
            // so the damage often reaches past the tokeniser; a value of 14 gives index 2, the
            // opening square bracket.
            default: bytes[position] = (byte)"{}[],:\"0-tnf"[value % 12]; break;
        }
        return bytes.ToArray();
    }
}
