using Tarvo.Core.Content;
using Tarvo.Core.Engine;

namespace Tarvo.Core.Tests.Content;

/// <summary>The resource store's fault mode: lost loads find nothing, and slow ones wait on the game clock, the same way for one seed.</summary>
public sealed class ResourceFaultTests : IDisposable
{
    private const string Section = """{ "objects": [ { "id": "band", "name": "Band" } ] }""";

    private readonly TempContent _content = new();

    public ResourceFaultTests() => _content.Write("resources/Sections/Band01.json", Section);

    public void Dispose() => _content.Dispose();

    [Fact]
    public void Lost_loads_find_nothing_without_an_error_whether_or_not_the_template_was_built()
    {
        ResourceStore store = _content.Engine.Content.Resources;
        ResourceRequest first = store.LoadAsync("Sections/Band01");
        Assert.True(_content.TickUntil(() => first.IsDone));
        Assert.NotNull(first.Asset);

        var faults = new ResourceFaults(TimeSpan.Zero, 1d, seed: 3);
        _content.Engine.Content.Faults = faults;
        ResourceRequest built = store.LoadAsync("Sections/Band01");
        ResourceRequest other = store.LoadAsync("Sections/Nowhere");
        Assert.True(_content.TickUntil(() => built.IsDone && other.IsDone));

        Assert.Null(built.Asset);
        Assert.Null(built.Error);
        Assert.Null(other.Asset);
        Assert.Equal(2, faults.MissingCount);
    }

    [Fact]
    public void Slow_loads_finish_after_their_delay_of_game_time_at_the_same_frames_for_the_same_seed()
    {
        int[] first = FramesToFinish(seed: 11);
        int[] again = FramesToFinish(seed: 11);

        Assert.Equal(first, again);
        // Up to 0.5 s at 1/60 s a frame: never in the frame after the request for all of them, never much past 30 frames.
        Assert.All(first, f => Assert.InRange(f, 1, 32));
        Assert.True(first.Max() > 3, string.Join(", ", first));
    }

    // Waits for each read before ticking, so only the game-clock delay decides the frame.
    private static int[] FramesToFinish(int seed)
    {
        using var content = new TempContent();
        content.Write("resources/Sections/Band01.json", Section);
        GameEngine engine = content.Engine;
        engine.Content.Faults = new ResourceFaults(TimeSpan.FromMilliseconds(500), 0d, seed);
        var requests = Enumerable.Range(0, 6).Select(_ => engine.Content.Resources.LoadAsync("Sections/Band01")).ToArray();
        var frames = new int[requests.Length];
        for (int frame = 1; frame <= 60 && requests.Any(r => !r.IsDone); frame++)
        {
            while (engine.Content.Resources.BackgroundWork > 0) Thread.Sleep(1);
            engine.Tick(1f / 60f);
            for (int i = 0; i < requests.Length; i++)
                if (requests[i].IsDone && frames[i] == 0) frames[i] = frame;
        }
        Assert.All(requests, r => Assert.NotNull(r.Asset));
        return frames;
    }
}
