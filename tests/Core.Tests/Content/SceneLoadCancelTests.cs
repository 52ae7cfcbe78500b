using System.Runtime.CompilerServices;
using Tarvo.Core.Content;
using Tarvo.Core.Engine;

namespace Tarvo.Core.Tests.Content;

/// <summary>Abandoned loads end: a cancelled scene load stops waiting for activation, and finished resource loads let go of their caller's token.</summary>
public sealed class SceneLoadCancelTests : IDisposable
{
    private readonly TempContent _content = new();

    public SceneLoadCancelTests()
    {
        _content.Write("build.json", """{ "scenes": ["scenes/loading.json", "scenes/level.json"] }""");
        foreach (string name in new[] { "loading", "level" })
            _content.Write($"scenes/{name}.json", $$"""{ "objects": [ { "id": "{{name}}", "name": "{{name}} root" } ] }""");
        _content.Write("resources/Band.json", """{ "objects": [ { "id": "band", "name": "Band" } ] }""");
    }

    public void Dispose() => _content.Dispose();

    private GameEngine Engine => _content.Engine;

    [Theory]
    [InlineData(0)]   // cancelled while it waits for activation, the file read and parsed
    [InlineData(300)] // cancelled while the worker is still reading
    public void A_cancelled_load_finishes_at_once_and_nothing_stays_queued_or_switches(int latencyMs)
    {
        Engine.Content.Scenes.LoadScene(0);
        Engine.Content.SimulatedLatency = TimeSpan.FromMilliseconds(latencyMs);
        SceneLoadOperation op = Engine.Content.Scenes.LoadSceneAsync(1);
        op.AllowSceneActivation = false;
        int completions = 0;
        op.Completed += _ => completions++;
        if (latencyMs == 0) Assert.True(_content.TickUntil(() => op.Progress >= 0.9f));

        op.Cancel();
        Assert.True(op.IsDone);
        Assert.True(op.IsCanceled);
        Assert.Null(op.Scene);
        Assert.Null(op.Error);
        Assert.Equal(1, completions);

        // Past the worker's read: the queue empties and stays empty, and the scene never comes in.
        for (int i = 0; i < 50; i++)
        {
            Engine.Tick(1f / 60f);
            Thread.Sleep(10);
        }
        op.AllowSceneActivation = true;
        Engine.RunFrames(5, 1f / 60f);
        Assert.Equal(0, Engine.MainThread.Pending);
        Assert.Equal(0, Engine.Content.Scenes.ActiveSceneBuildIndex);
        Assert.Equal(1, completions);
        op.Cancel();
        Assert.Equal(1, completions);
    }

    [Fact]
    public void Finished_resource_loads_let_go_of_a_long_lived_token()
    {
        using var source = new CancellationTokenSource();
        WeakReference[] requests = LoadAndFinish(source.Token, 50);
        GC.Collect();
        GC.WaitForPendingFinalizers();
        GC.Collect();
        Assert.Equal(0, requests.Count(r => r.IsAlive));

        // Cancelling later reaches none of them.
        source.Cancel();
        Engine.RunFrames(2, 1f / 60f);
        Assert.Equal(0, Engine.MainThread.Pending);
    }

    [MethodImpl(MethodImplOptions.NoInlining)]
    private WeakReference[] LoadAndFinish(CancellationToken token, int count)
    {
        var requests = new List<ResourceRequest>();
        for (int i = 0; i < count; i++) requests.Add(Engine.Content.Resources.LoadAsync("Band", token));
        Assert.True(_content.TickUntil(() => requests.All(r => r.IsDone)));
        Assert.All(requests, r => Assert.NotNull(r.Asset));
        return [.. requests.Select(r => new WeakReference(r))];
    }
}
