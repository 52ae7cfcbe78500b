/*
 * Runs the loading screen against scene files written for each test, and checks its progress
 * reports and the switch to the following scene in the build list. WriteScenes lays down the build
 * list and the scenes, a test loads the loading scene by its index, and the content helper then
 * ticks the engine until the expected switch has happened. A ProgressRecorder bound to the
 * screen's progress event keeps each reported value with its frame time. The other scenes hold a
 * single named marker object, which tells the tests which scene took over.
 */
using Tarvo.Core.Engine;
using Tarvo.Scripts.Tests.Support;
using Tarvo.UI;

namespace Tarvo.Scripts.Tests.UI;

public sealed class LoadingScreenTests : IDisposable
{
    /// <summary>
    /// xUnit creates a new instance of the class for each test case, so each gets its own content,
    /// disposed when the case ends.
    /// </summary>
    private readonly StreamingContent _content = new();

    public void Dispose() => _content.Dispose();

    /// <summary>
    /// The order of buildList sets the build indices the tests load and compare. The loading
    /// scene's file is written even when the list leaves it out.
    /// </summary>
    private void WriteScenes(float minLoadTime, params string[] buildList)
    {
        string scenes = string.Join(", ", buildList.Select(s => $"\"scenes/{s}.json\""));
        _content.Write("build.json", $$"""{ "scenes": [ {{scenes}} ] }""");
        // The loading scene is skipped because it gets its own objects below.
        foreach (string name in buildList.Where(s => s != "loading"))
            _content.Write($"scenes/{name}.json", $$"""{ "objects": [ { "id": "marker", "name": "{{name}} marker" } ] }""");
        // The bar stands first, so it is root object 0, which the wrap-around test relies on. The
        // invariant culture keeps the decimal point in MinLoadTime; a decimal comma would break
        // the JSON.
        _content.Write("scenes/loading.json", $$"""
            {
              "objects": [
                { "id": "bar", "name": "Bar", "components": [ { "type": "Tarvo.Scripts.Tests.UI.ProgressRecorder" } ] },
                { "id": "screen", "name": "Loading Screen", "components": [ { "type": "Tarvo.UI.LoadingScreen", "fields": {
                  "MinLoadTime": {{minLoadTime.ToString(System.Globalization.CultureInfo.InvariantCulture)}},
                  "OnProgressUpdated": { "calls": [ { "target": "bar", "component": "Tarvo.Scripts.Tests.UI.ProgressRecorder", "method": "Record", "argument": "Dynamic" } ] } } } ] }
              ]
            }
            """);
    }

    [Theory]
    [InlineData(0.5f, 0)]   // ready well before the minimum time
    [InlineData(0.3f, 400)] // still reading after the minimum time
    [InlineData(0f, 100)]   // no timed phase at all
    public void The_reported_progress_rises_to_one_no_earlier_than_the_minimum_time_and_the_next_scene_takes_over(float minLoadTime, int latencyMs)
    {
        WriteScenes(minLoadTime, "first", "loading", "next");
        _content.Engine.Content.SimulatedLatency = TimeSpan.FromMilliseconds(latencyMs);
        GameEngine engine = _content.Engine;

        // Index 1 is the loading scene, so index 2 must follow. Scene "first" is there to show
        // that the screen moves on from its own index and does not simply take the start of the
        // list.
        Scene loading = engine.Content.Scenes.LoadScene(1);
        float enabledAt = engine.Time.FrameTime;
        ProgressRecorder bar = engine.FindFirstObjectOfType<ProgressRecorder>()!;
        LoadingScreen screen = engine.FindFirstObjectOfType<LoadingScreen>()!;
        // The screen has already reported 0, exactly once, by the time LoadScene returns and
        // before any tick.
        Assert.Equal([0f], bar.Values.Select(v => v.Value));

        Assert.True(_content.TickUntil(() => engine.ActiveScene.BuildIndex == 2));

        Assert.Equal("next marker", Assert.Single(engine.ActiveScene.RootObjects).Name);
        Assert.DoesNotContain(loading, engine.LoadedScenes);
        Assert.True(screen.IsDestroyed);
        float previous = 0f;
        foreach ((float value, _) in bar.Values)
        {
            // Each value may equal the one before but not fall below it, nor exceed 1.
            Assert.InRange(value, previous, 1f);
            previous = value;
        }
        (float last, float reachedAt) = bar.Values[^1];
        Assert.Equal(1f, last, 5);
        Assert.True(reachedAt - enabledAt >= minLoadTime, $"1 reported after {reachedAt - enabledAt} s");
        // Nothing is reported in the first tenth of a second.
        Assert.DoesNotContain(bar.Values.Skip(1), v => v.Time - enabledAt < 0.1f);
    }

    /// <summary>
    /// With two scenes, the one after index 1 wraps to 0. With the loading scene alone, index 0 is
    /// followed by itself, so it is loaded afresh.
    /// </summary>
    [Theory]
    [InlineData(new[] { "first", "loading" }, "first")]
    [InlineData(new[] { "loading" }, "loading")]
    public void After_the_last_scene_of_the_list_comes_the_first(string[] buildList, string expected)
    {
        WriteScenes(0.2f, buildList);
        GameEngine engine = _content.Engine;
        int loadingIndex = Array.IndexOf(buildList, "loading");
        Scene loading = engine.Content.Scenes.LoadScene(loadingIndex);

        // Waiting on the build index would not do: in the single-scene case it is 0 both before
        // and after. The old scene instance leaving the loaded list marks the switch.
        Assert.True(_content.TickUntil(() => !engine.LoadedScenes.Contains(loading)));

        Assert.Equal(0, engine.ActiveScene.BuildIndex);
        string firstName = engine.ActiveScene.RootObjects[0].Name;
        Assert.Equal(expected == "loading" ? "Bar" : "first marker", firstName);
    }

    [Fact]
    public void With_nothing_bound_the_load_and_switch_still_happen()
    {
        WriteScenes(0.1f, "loading", "next");
        // Replaces the file just written with a screen that has no fields, so neither the 0.1 s
        // minimum nor the event binding applies.
        _content.Write("scenes/loading.json", """{ "objects": [ { "id": "screen", "name": "Loading Screen", "components": [ { "type": "Tarvo.UI.LoadingScreen" } ] } ] }""");
        GameEngine engine = _content.Engine;
        engine.Content.Scenes.LoadScene(0);

        Assert.True(_content.TickUntil(() => engine.ActiveScene.BuildIndex == 1));
        Assert.Equal("next marker", engine.ActiveScene.RootObjects[0].Name);
    }

    [Fact]
    public void A_screen_switched_off_while_its_load_waits_abandons_the_load_and_a_new_start_switches()
    {
        // A minimum of 60 s far exceeds the time the test runs, so the switch cannot happen by
        // itself before the screen is disabled.
        WriteScenes(60f, "loading", "next");
        GameEngine engine = _content.Engine;
        engine.Content.Scenes.LoadScene(0);
        LoadingScreen screen = engine.FindFirstObjectOfType<LoadingScreen>()!;
        // The file is read and the screen waits out its minimum time, its load held at activation.
        _content.TickFor(TimeSpan.FromMilliseconds(300));
        Assert.True(engine.MainThread.Pending > 0);

        screen.Enabled = false;
        engine.RunFrames(3, 1f / 60f);
        Assert.Equal(0, engine.MainThread.Pending);
        // A further second of frames shows that the abandoned load neither queues work again nor
        // activates its scene later.
        engine.RunFrames(60, 1f / 60f);
        Assert.Equal(0, engine.MainThread.Pending);
        Assert.Equal(0, engine.ActiveScene.BuildIndex);

        // The minimum must be cleared before enabling, or the new load would again be held for 60
        // s.
        DesignerData.Set(screen, "MinLoadTime", 0f);
        screen.Enabled = true;
        Assert.True(_content.TickUntil(() => engine.ActiveScene.BuildIndex == 1));
    }
}
