using System.Text.Json.Nodes;
using Tarvo.Game.Tests.Support;
using Tarvo.Loading;

namespace Tarvo.Game.Tests.Flow;

/// <summary>The shipped tower scene as data: its streamed sections, and its player kept the same as the playground's.</summary>
public class TowerSceneTests
{
    private const string Regenerate = "dotnet run --project tools/TowerBuilder";

    // The playground's own reset key stays there: the tower restarts through its pause menu and R, which also reset the clock.
    private static readonly string[] PlaygroundOnly = ["Tarvo.Game.Scenes.ResetToStartKey"];

    [Fact]
    public void The_stored_sections_are_what_Process_Environments_builds_sixteen_bands_from_the_foot_to_the_top()
    {
        string saves = Directory.CreateTempSubdirectory("tarvo-flow-").FullName;
        GameFlow game = GameFlow.Start(saves, "tower");
        Directory.Delete(saves, recursive: true);
        EnvironmentLoadingManager manager = game.Find<EnvironmentLoadingManager>();
        var stored = manager.Sections!.Select(s => (s.Environment!.Name, s.HeightBounds)).ToList();
        Assert.Equal(16, stored.Count);
        Assert.Equal(-1f, stored[0].HeightBounds.X);
        Assert.Equal(401f, stored[^1].HeightBounds.Y);
        Assert.Equal(game.Player.Transform, manager.TrackTarget);

        manager.ProcessEnvironments();
        Assert.True(stored.SequenceEqual(manager.Sections!.Select(s => (s.Environment!.Name, s.HeightBounds))),
            "The tower's sections are out of date: " + Regenerate);
    }

    [Fact]
    public void The_tower_player_is_the_playground_player_placed_on_the_start_platform()
    {
        Dictionary<string, JsonNode> playground = PlayerObjects("playground"), tower = PlayerObjects("tower");
        Assert.Equal(playground.Keys.Order(), tower.Keys.Order());
        foreach ((string id, JsonNode node) in playground)
        {
            JsonNode theirs = tower[id];
            if (id == "player")
            {
                Assert.Equal("[8,0.8,1.2]", theirs["position"]!.ToJsonString());
                node.AsObject().Remove("position");
                node.AsObject().Remove("rotation");
                theirs.AsObject().Remove("position");
                theirs.AsObject().Remove("rotation");
            }
            Assert.True(Covers(theirs, node), $"The tower's '{id}' differs from the playground's: " + Regenerate);
        }
    }

    /// <summary>
    /// Whether the tower's copy holds everything the playground's sets, the same way. A scene written back by
    /// a content command also spells out fields left at their defaults, so the copy may hold more.
    /// </summary>
    private static bool Covers(JsonNode? copy, JsonNode? original)
    {
        if (original is JsonObject o)
        {
            if (copy is not JsonObject c) return false;
            foreach ((string key, JsonNode? value) in o)
                if (!c.TryGetPropertyValue(key, out JsonNode? other) || !Covers(other, value)) return false;
            return true;
        }
        if (original is JsonArray a)
        {
            if (copy is not JsonArray c || c.Count != a.Count) return false;
            for (int i = 0; i < a.Count; i++)
                if (!Covers(c[i], a[i])) return false;
            return true;
        }
        return JsonNode.DeepEquals(copy, original);
    }

    private static Dictionary<string, JsonNode> PlayerObjects(string scene)
    {
        JsonArray objects = JsonNode.Parse(File.ReadAllText(Path.Combine(GameProcess.ContentRoot, "scenes", scene + ".json")))!["objects"]!.AsArray();
        var ids = new HashSet<string> { "player" };
        var found = new Dictionary<string, JsonNode>();
        foreach (JsonNode? o in objects)
        {
            string id = (string)o!["id"]!;
            if (!ids.Contains(id) && (o["parent"] is null || !ids.Contains((string)o["parent"]!))) continue;
            ids.Add(id);
            JsonNode copy = o.DeepClone();
            // The scene writer leaves out a placement at its default.
            foreach ((string key, string plain) in new[] { ("position", "[0,0,0]"), ("rotation", "[0,0,0,1]"), ("scale", "[1,1,1]") })
                if (copy[key]?.ToJsonString() == plain) copy.AsObject().Remove(key);
            JsonArray components = copy["components"]!.AsArray();
            for (int i = components.Count - 1; i >= 0; i--)
                if (PlaygroundOnly.Contains((string?)components[i]!["type"])) components.RemoveAt(i);
            found[id] = copy;
        }
        return found;
    }
}
