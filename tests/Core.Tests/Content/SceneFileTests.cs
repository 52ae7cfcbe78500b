/*
 * Checks that scene files and live objects turn into one another without losing values or
 * references. Three tests load one JSON scene through LoadEveryKind, three build objects in code
 * and then serialize or copy them, and the last parses bytes straight from memory. xUnit makes a
 * new instance of the class for each test, so the temporary folder and its engine are not shared
 * between tests, and Dispose removes the folder after each one.
 */
using Tarvo.Core.Content;
using Tarvo.Core.Engine;
using Tarvo.Core.Mathematics;

namespace Tarvo.Core.Tests.Content;

public sealed class SceneFileTests : IDisposable
{
    private readonly TempContent _content = new();

    public void Dispose() => _content.Dispose();

    /// <summary>
    /// Writes both files before loading, because the scene's Settings field is filled from the
    /// asset during the load. The returned scene is also the last entry in the engine's
    /// LoadedScenes, which the round-trip test relies on.
    /// </summary>
    private Scene LoadEveryKind()
    {
        _content.Write("assets/settings.json", ContentFixtures.SettingsAsset);
        _content.Write("scenes/every.json", ContentFixtures.EveryKindScene);
        return _content.Engine.Content.LoadSceneFile("scenes/every.json");
    }

    [Fact]
    public void Every_value_kind_loads_with_references_resolved_before_creation()
    {
        Scene scene = LoadEveryKind();
        SceneObject root = Assert.Single(scene.RootObjects);
        SceneObject child = root.Transform.GetChild(0).Object;
        SceneObject off = root.Transform.GetChild(1).Object;
        var all = root.GetComponent<AllKinds>()!;
        var receiver = child.GetComponent<Receiver>()!;

        Assert.True(all.SawReferencesAtCreation);
        // 9007199254740993 is 2^53 + 1, which a double can't hold: a reader that went through
        // double would give 9007199254740992 and fail here. Likewise 0.1f and 0.1 are different
        // values, so each has to be read at its own precision.
        Assert.Equal((-12, 9007199254740993L, 0.1f, 0.1, false), (all.Count, all.Big, all.Speed, all.Precise, all.On));
        Assert.Equal("Ünïcode \"quoted\"", all.Title);
        Assert.Equal((Mood.Angry, Senses.Sight | Senses.Touch), (all.Mood, all.Senses));
        Assert.Equal(new Vec2(0.5f, -0.5f), all.Pad);
        Assert.Equal(new Rgba(1f, 0.5f, 0.25f, 0.125f), all.Colour);
        Assert.Equal(LayerTable.Mask("Default", "Character", "Environment"), all.Mask);
        Assert.Equal(3, all.Fade.Length);
        Assert.True(float.IsPositiveInfinity(all.Fade[1].InTangent));
        Assert.Equal(-3f, all.Steps[2]);
        Assert.Equal(["a", "b"], all.Names);
        Assert.Equal((1.5f, 8f, new Vec2(1, 2)), (all.Limits.Low, all.Limits.High, all.Limits.Span));
        // Assert.Same compares identity, so the reference must lead to the very component found on
        // the child. An equal but separate instance would fail.
        Assert.Same(receiver, all.Markers[0].Target);
        Assert.Equal("first", all.Markers[0].Label);
        Assert.Same(child, all.Other);
        Assert.Same(child.Transform, all.Anchor);
        Assert.Same(receiver, all.Receiver);
        Assert.Equal(("abc", true), (all.Settings!.Token, all.Settings.AutoStart));
        Assert.Equal([3, 4, 5], all.Settings.Levels);
        Assert.Equal((3f, 2f), (all.Hidden, all.MinLoadTime));

        Assert.Equal((LayerTable.Environment, 9, "Climbable"), (root.Layer, child.Layer, child.Tag));
        Assert.Equal(new Vec3(1, 2, 3), child.Transform.LocalPosition);
        Assert.Equal(new Vec3(2, 2, 2), child.Transform.LocalScale);
        Assert.Equal(4f, receiver.Value);
        Assert.False(off.ActiveSelf);
        Assert.False(off.GetComponent<Receiver>()!.Enabled);
    }

    /// <summary>
    /// Loading has to turn the calls stored in the file into working ones. One Invoke of OnFire
    /// must leave all four results on the receiver, and Pings at 1 shows that its call ran once.
    /// OnAmount passes its argument on, so Value goes from the 4 in the file to 42.
    /// </summary>
    [Fact]
    public void Designer_bound_calls_reach_their_methods()
    {
        Scene scene = LoadEveryKind();
        SceneObject root = scene.RootObjects[0];
        var all = root.GetComponent<AllKinds>()!;
        var receiver = root.Transform.GetChild(0).Object.GetComponent<Receiver>()!;

        all.OnFire.Invoke();
        all.OnAmount.Invoke(42f);

        Assert.Equal((1, true, "hi"), (receiver.Pings, receiver.Flag, receiver.LastText));
        Assert.Same(root, receiver.LastObject);
        Assert.Equal(42f, receiver.Value);
    }

    /// <summary>
    /// Compares the first save with a second one, not with the fixture, so the fixture's own layout
    /// and ordering don't matter. Any value lost or changed between save and load makes the two
    /// texts differ.
    /// </summary>
    [Fact]
    public void Saving_a_loaded_scene_and_loading_it_again_gives_the_same_file()
    {
        LoadEveryKind();
        _content.Engine.Content.SaveScene(_content.Engine.LoadedScenes[^1], "scenes/saved.json");
        string first = _content.Read("scenes/saved.json");

        // A fresh engine on the same folder holds none of the first engine's objects, so all that
        // the second save contains must have come from saved.json.
        var engine = new GameEngine();
        engine.UseContent(_content.Folder);
        Scene again = engine.Content.LoadSceneFile("scenes/saved.json");
        engine.Content.SaveScene(again, "scenes/saved2.json");

        Assert.Equal(first, _content.Read("scenes/saved2.json"));
        var all = again.RootObjects[0].GetComponent<AllKinds>()!;
        Assert.Equal(Senses.Sight | Senses.Touch, all.Senses);
        // Casting -1 sets all the bits of the enum, including ones without a name, so the value is
        // expected in the file as the number -1.
        Assert.Equal((Senses)(-1), all.Everything);
        Assert.Contains("\"Everything\": -1,", first);
        Assert.Same(again.RootObjects[0].Transform.GetChild(0).Object, all.Other);
        Assert.Equal(4, all.OnFire.PersistentCount);
        // Stable, readable output: ids kept, vectors on one line, defaults left out.
        Assert.Contains("\"id\": \"child\"", first);
        Assert.Contains("\"position\": [1, 2, 3]", first);
        Assert.DoesNotContain("\"scale\": [1, 1, 1]", first);
        Assert.EndsWith("}\n", first);
    }

    [Fact]
    public void Objects_built_in_code_get_ids_from_their_names()
    {
        GameEngine engine = _content.Engine;
        Scene scene = engine.CreateScene("Built");
        // Must come before CreateObject, which is given no scene here and puts the new object in
        // the active one. Otherwise the serialized scene would lack both doors.
        engine.ActiveScene = scene;
        SceneObject a = engine.CreateObject("Big Door");
        // Takes the same name as its parent on purpose. Ids must be unique in a file, so the first
        // becomes big-door and this one big-door-2, while its parent entry still names big-door.
        engine.CreateObject("Big Door", a.Transform).AddComponent<Receiver>();

        string text = System.Text.Encoding.UTF8.GetString(SceneFile.Serialize(scene));

        Assert.Contains("\"id\": \"big-door\"", text);
        Assert.Contains("\"id\": \"big-door-2\"", text);
        Assert.Contains("\"parent\": \"big-door\"", text);
    }

    [Fact]
    public void A_reference_to_an_object_outside_the_saved_scene_is_refused()
    {
        GameEngine engine = _content.Engine;
        // Created before the scene "Other" exists, so it can't belong to it. Its id would mean
        // nothing in that scene's file.
        SceneObject outside = engine.CreateObject("Outside");
        Scene scene = engine.CreateScene("Other");
        SceneObject holder = engine.CreateObject("Holder", null, scene, suspended: false);
        holder.AddComponent<AllKinds>().Other = outside;

        var e = Assert.Throws<ContentException>(() => SceneFile.Serialize(scene, "x.json"));
        // The message has to give the JSON path of the bad field: the holder is object 0, AllKinds
        // its component 0, and Other the field.
        Assert.Contains("$.objects[0].components[0].fields.Other", e.Message);
    }

    [Fact]
    public void A_copy_of_a_live_object_points_inside_itself_and_keeps_references_that_lead_outside()
    {
        GameEngine engine = _content.Engine;
        SceneObject outside = engine.CreateObject("Outside");
        var outsideReceiver = outside.AddComponent<Receiver>();
        SceneObject original = engine.CreateObject("Original");
        SceneObject part = engine.CreateObject("Part", original.Transform);
        var all = original.AddComponent<AllKinds>();
        all.Other = part;
        all.Receiver = outsideReceiver;
        // The event's target lies outside the copied tree, so the copy's callback must keep
        // pointing at this receiver.
        all.OnFire.Persistent.Add(new Tarvo.Core.Events.PersistentCallback { Target = outsideReceiver, ComponentType = typeof(Receiver).FullName, Method = "Ping" });

        SceneObject copy = engine.Instantiate(original);
        var copied = copy.GetComponent<AllKinds>()!;
        // Only the copy's event is fired, so the single ping counted below can't have come from
        // the original.
        copied.OnFire.Invoke();

        Assert.Same(copy.Transform.GetChild(0).Object, copied.Other);
        Assert.NotSame(part, copied.Other);
        Assert.Same(outsideReceiver, copied.Receiver);
        Assert.Equal(1, outsideReceiver.Pings);
    }

    [Fact]
    public void Escaped_keys_ids_layer_and_type_names_read_as_their_plain_text()
    {
        // Names are matched on their bytes when they have no escapes; escaped ones must still match unescaped.
        const string text = """
            { "objects": [
              { "\u0069d": "r\u006Fot", "name": "Root", "l\u0061yer": "Environm\u0065nt",
                "components": [ { "typ\u0065": "Rec\u0065iver", "fields": { "V\u0061lue": 2 } }, { "type": "AllKinds", "fields": { "Other": { "object": "ro\u006ft" } } } ] },
              { "id": "child", "name": "Child", "parent": "r\u006Fot", "posit\u0069on": [1, 2, 3] }
            ] }
            """;
        var engine = new GameEngine();
        IReadOnlyList<SceneObject> built = SceneFile.Load(engine, System.Text.Encoding.UTF8.GetBytes(text), "escaped.json", engine.ActiveScene);
        SceneObject root = built[0], child = built[1];
        Assert.Equal(LayerTable.Environment, root.Layer);
        Assert.Equal(2f, root.GetComponent<Receiver>()!.Value);
        Assert.Same(root, root.GetComponent<AllKinds>()!.Other);
        Assert.Same(root.Transform, child.Transform.Parent);
        Assert.Equal(new Vec3(1, 2, 3), child.Transform.LocalPosition);
    }
}
