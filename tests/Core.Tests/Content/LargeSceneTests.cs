/*
 * Builds very deep and very wide scenes from generated JSON to check that loading, saving and
 * discarding hold up at that size. ChildFirstChain writes the deep ones, and each test parses its
 * text and passes it to SceneFile.BuildSuspended. The objects built that way are then either
 * discarded or committed through the engine, and the tests check what the scene holds afterwards.
 */
using System.Text;
using System.Text.Json;
using Tarvo.Core.Content;
using Tarvo.Core.Engine;

namespace Tarvo.Core.Tests.Content;

public class LargeSceneTests
{
    /// <summary>A chain of objects, each the parent of the one before it in the file: the deepest object comes first.</summary>
    private static string ChildFirstChain(int length, bool closeTheLoop = false)
    {
        var b = new StringBuilder("{ \"objects\": [");
        for (int i = 0; i < length; i++)
        {
            if (i > 0) b.Append(',');
            // For length 3, o0 names o1, o1 names o2, and o2 gets null, or o0 when the loop is
            // closed. The quotes belong to the value so that null stays a bare JSON null.
            string parent = i + 1 < length ? $"\"o{i + 1}\"" : closeTheLoop ? "\"o0\"" : "null";
            b.Append($"{{\"id\":\"o{i}\",\"name\":\"N\",\"parent\":{parent}}}");
        }
        return b.Append("] }").ToString();
    }

    [Fact]
    public void A_chain_of_200000_objects_listed_child_first_builds_commits_and_discards_without_recursion()
    {
        // One stack frame per level would overflow at this depth, and .NET cannot catch a stack
        // overflow, so a recursive walk would end the test process instead of failing an
        // assertion.
        var engine = new GameEngine();
        using JsonDocument doc = JsonDocument.Parse(ChildFirstChain(200_000));

        IReadOnlyList<SceneObject> built = SceneFile.BuildSuspended(engine, doc.RootElement, "chain.json", engine.ActiveScene);
        Assert.Equal(200_000, built.Count);
        // Parents come before children in the result whatever the file order: built[0] is o199999,
        // listed last, and built[1] is its child o199998.
        Assert.Null(built[0].Transform.Parent);
        Assert.Same(built[0].Transform, built[1].Transform.Parent);
        // Validation writes the load back too; that walk must not recurse either.
        string saved = System.Text.Encoding.UTF8.GetString(SceneFile.Serialize([built[0]]));
        Assert.True(saved.IndexOf("\"o199999\"", StringComparison.Ordinal) < saved.IndexOf("\"o0\"", StringComparison.Ordinal));
        engine.DiscardSuspended(built);
        Assert.Empty(engine.ActiveScene.RootObjects);

        built = SceneFile.BuildSuspended(engine, doc.RootElement, "chain.json", engine.ActiveScene);
        engine.CommitSuspended(built);
        // The last entry is the deepest object, o0, whose state in the hierarchy depends on the
        // whole chain above it.
        Assert.True(built[^1].ActiveInHierarchy);
    }

    [Fact]
    public void A_long_cycle_is_found_and_named()
    {
        var engine = new GameEngine();
        using JsonDocument doc = JsonDocument.Parse(ChildFirstChain(100_000, closeTheLoop: true));

        var e = Assert.Throws<ContentException>(() => SceneFile.BuildSuspended(engine, doc.RootElement, "loop.json", engine.ActiveScene));

        Assert.Contains("is its own ancestor", e.Message);
        Assert.Empty(engine.ActiveScene.RootObjects);
    }

    [Fact]
    public void Discarding_many_roots_removes_exactly_them_and_keeps_the_scenes_other_roots()
    {
        var engine = new GameEngine();
        SceneObject before = engine.CreateObject("kept before");
        var b = new StringBuilder("{ \"objects\": [");
        // Each pass adds a root and its child, so the file holds 10,000 objects of which 5,000 are
        // roots.
        for (int i = 0; i < 5000; i++) b.Append(i > 0 ? "," : "").Append($"{{\"id\":\"r{i}\",\"name\":\"R\"}},{{\"id\":\"c{i}\",\"name\":\"C\",\"parent\":\"r{i}\"}}");
        using JsonDocument doc = JsonDocument.Parse(b.Append("] }").ToString());
        IReadOnlyList<SceneObject> built = SceneFile.BuildSuspended(engine, doc.RootElement, "many.json", engine.ActiveScene);
        SceneObject after = engine.CreateObject("kept after");
        SceneObject holder = engine.CreateObject("holder");
        // Building the same document under holder makes its roots children of holder, so the
        // discard must also pick them out of a child list, leaving sibling.
        IReadOnlyList<SceneObject> under = SceneFile.BuildSuspended(engine, doc.RootElement, "many.json", engine.ActiveScene, holder.Transform);
        SceneObject sibling = engine.CreateObject("sibling", holder.Transform);

        engine.DiscardSuspended(built);
        engine.DiscardSuspended(under);

        // The comparison covers order as well: the survivors keep their places although 5,000
        // roots between the first two are gone.
        Assert.Equal([before, after, holder], engine.ActiveScene.RootObjects);
        Assert.Equal([sibling.Transform], holder.Transform.Children);
        Assert.All(built, o => Assert.True(o.IsDestroyed));
    }
}
