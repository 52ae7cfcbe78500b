/*
 * Checks the life of data assets: loading from a file, sharing through the store, cloning, saving
 * and failing. Tests that need a file write it into a temporary content folder and go through the
 * engine's AssetStore, while the clone test builds its assets in memory with AssetFactory.
 * LoadedCount shows whether a failed load left anything in the store.
 */
using Tarvo.Core.Content;

namespace Tarvo.Core.Tests.Content;

public sealed class DataAssetTests : IDisposable
{
    private readonly TempContent _content = new();

    public void Dispose() => _content.Dispose();

    private AssetStore Assets => _content.Engine.Content.Assets;

    [Fact]
    public void An_asset_file_loads_once_and_is_shared()
    {
        _content.Write("assets/settings.json", ContentFixtures.SettingsAsset);

        var a = Assets.Load<TestAsset>("assets/settings.json");
        // The extra ./ spells the same file differently, so the store must normalise the path
        // before looking it up; otherwise a second instance would be made.
        var b = Assets.Load<TestAsset>("assets/./settings.json");

        Assert.Same(a, b);
        Assert.Equal(("abc", true, "settings", "assets/settings.json"), (a.Token, a.AutoStart, a.Name, a.AssetPath));
    }

    [Fact]
    public void A_clone_is_independent_and_shares_referenced_assets()
    {
        var fallback = AssetFactory.Create<TestAsset>();
        var original = AssetFactory.Create<TestAsset>();
        original.SetToken("xyz");
        original.Levels = [9];
        original.Fallback = fallback;

        TestAsset copy = AssetFactory.Clone(original);
        // Writing into the copy's array shows whether the array itself was copied. With a shared
        // array, the original's 9 would become 1 too.
        copy.Levels[0] = 1;
        copy.SetToken("changed");

        Assert.NotSame(original, copy);
        Assert.Equal(("xyz", 9), (original.Token, original.Levels[0]));
        // A referenced asset is treated differently from an array: the copy points at the same
        // instance.
        Assert.Same(fallback, copy.Fallback);
        Assert.Null(copy.AssetPath);
    }

    [Fact]
    public void A_saved_asset_loads_back_with_its_values()
    {
        var asset = AssetFactory.Create<TestAsset>();
        asset.SetToken("saved");
        Assets.Save(asset, "assets/new.json");

        // A second engine has its own store, so the value must come from the file and not from the
        // instance that was just saved.
        var engine = new Tarvo.Core.Engine.GameEngine();
        engine.UseContent(_content.Folder);
        var loaded = engine.Content.Assets.Load<TestAsset>("assets/new.json");

        Assert.Equal("saved", loaded.Token);
        // Saving also records the path on the instance, which had been created in memory.
        Assert.Equal("assets/new.json", asset.AssetPath);
    }

    [Fact]
    public void An_asset_that_fails_takes_the_assets_that_point_at_it_along()
    {
        // a refers to b, b back to a; a's later field is bad, so b must not stay cached with a half-read a.
        _content.Write("assets/a.json", """
            { "type": "Tarvo.Core.Tests.Content.TestAsset", "fields": { "Fallback": { "asset": "assets/b.json" }, "_token": 5 } }
            """);
        _content.Write("assets/b.json", """
            { "type": "Tarvo.Core.Tests.Content.TestAsset", "fields": { "Fallback": { "asset": "assets/a.json" } } }
            """);

        Assert.Throws<ContentException>(() => Assets.Load<TestAsset>("assets/a.json"));
        Assert.Equal(0, Assets.LoadedCount);
        // Loading b must fail as well, because it pulls in the faulty a. A b left in the store
        // would be returned here without an error.
        Assert.Throws<ContentException>(() => Assets.Load<TestAsset>("assets/b.json"));
    }

    [Theory]
    [InlineData("{ \"type\": \"Nope\" }", "unknown DataAsset type 'Nope'")]
    [InlineData("{ \"type\": \"Tarvo.Core.Tests.Content.TestAsset\", \"fields\": { \"Levels\": [\"x\"] } }", "$.fields.Levels[0]: expected an integer")]
    [InlineData("{ \"type\": ", "malformed JSON")]
    public void A_bad_asset_file_names_the_file_and_the_field(string text, string expected)
    {
        _content.Write("assets/bad.json", text);
        var e = Assert.Throws<ContentException>(() => Assets.Load<TestAsset>("assets/bad.json"));
        Assert.StartsWith("assets/bad.json: ", e.Message);
        Assert.Contains(expected, e.Message);
        // The failed asset must not stay in the store, where a later load could pick it up.
        Assert.Equal(0, Assets.LoadedCount);
    }
}
