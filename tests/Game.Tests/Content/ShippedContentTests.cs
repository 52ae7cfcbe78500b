/*
 * Guards the shipped JSON against values that a running game writes. Each file is checked twice,
 * as committed and after being built into objects and serialized again, so both a bad commit and a
 * save that leaks state are caught. RuntimeMembers does the check by matching stored names with
 * the component classes through reflection.
 */
using System.Reflection;
using System.Text.Json;
using Tarvo.Core.Content;
using Tarvo.Core.Designer;
using Tarvo.Core.Engine;
using Tarvo.Game.Hosting;
using Tarvo.Game.Tests.Support;

namespace Tarvo.Game.Tests.Content;

/// <summary>The committed scenes and templates hold designer data only, as loaded and as saved again.</summary>
public sealed class ShippedContentTests
{
    /// <summary>
    /// Lists paths relative to the content root with forward slashes on every platform, which the
    /// test's resources/ prefix check relies on. The ordinal sort keeps the case order stable.
    /// </summary>
    public static TheoryData<string> Files()
    {
        var files = new TheoryData<string>();
        string root = GameProcess.ContentRoot;
        foreach (string f in Directory.GetFiles(Path.Combine(root, "scenes"), "*.json").Concat(Directory.GetFiles(Path.Combine(root, "resources"), "*.json", SearchOption.AllDirectories)).Order(StringComparer.Ordinal))
            files.Add(Path.GetRelativePath(root, f).Replace('\\', '/'));
        return files;
    }

    [Theory]
    [MemberData(nameof(Files))]
    public void A_shipped_file_and_its_save_hold_no_runtime_state(string relative)
    {
        ContentAssemblies.Register();
        byte[] bytes = File.ReadAllBytes(Path.Combine(GameProcess.ContentRoot, relative));
        var engine = new GameEngine();
        using JsonDocument doc = SceneFile.Parse(bytes, relative);
        IReadOnlyList<SceneObject> built = SceneFile.BuildSuspended(engine, doc.RootElement, relative, engine.CreateScene(relative),
            null, new AssetStore(GameProcess.ContentRoot), singleRoot: relative.StartsWith("resources/", StringComparison.Ordinal));
        // Only the roots are passed on; objects with a parent are left out of the list.
        byte[] saved = SceneFile.Serialize(built.Where(o => o.Transform.Parent is null), relative);

        Assert.Empty(RuntimeMembers(bytes));
        Assert.Empty(RuntimeMembers(saved));
    }

    /// <summary>
    /// Stored members that are properties nobody marked for designers: the values a game writes
    /// while it runs (heights, counts, frame numbers), found here from the classes themselves.
    /// </summary>
    private static List<string> RuntimeMembers(byte[] file)
    {
        var found = new List<string>();
        using JsonDocument doc = JsonDocument.Parse(file);
        foreach (JsonElement obj in doc.RootElement.GetProperty("objects").EnumerateArray())
        {
            // Objects without components, and components without fields, have nothing to check and
            // are skipped.
            if (!obj.TryGetProperty("components", out JsonElement components)) continue;
            foreach (JsonElement c in components.EnumerateArray())
            {
                Type type = ContentTypes.Find(c.GetProperty("type").GetString()!, typeof(Component));
                if (!c.TryGetProperty("fields", out JsonElement fields)) continue;
                foreach (JsonProperty p in fields.EnumerateObject())
                    if (PropertyOf(type, p.Name) is { } property && !property.IsDefined(typeof(DesignerFieldAttribute), false))
                        found.Add($"{obj.GetProperty("id").GetString()}: {type.Name}.{p.Name}");
            }
        }
        return found;
    }

    /// <summary>
    /// Climbs the base classes one at a time, because reflection on a derived type does not return
    /// a base class's private properties. Null means the name is no property, for instance a plain
    /// field, and the caller then does not report it.
    /// </summary>
    private static PropertyInfo? PropertyOf(Type type, string name)
    {
        for (Type? t = type; t is not null; t = t.BaseType)
            if (t.GetProperty(name, BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly) is { } p) return p;
        return null;
    }
}
