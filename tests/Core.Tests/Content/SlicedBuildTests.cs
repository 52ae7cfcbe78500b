/*
 * Tests how a resource template is built in slices between the end of its background read and the
 * frame its load falls due. Each test sets LockstepFrames and BuildSliceSize, asks for the chain,
 * waits for the read without ticking, then ticks frames and checks when the request completed and
 * how many frames built a slice. The settings have to be in place before LoadAsync, and the wait
 * keeps disk speed from altering the frame counts.
 */
using System.Text;
using Tarvo.Core.Content;
using Tarvo.Core.Engine;

namespace Tarvo.Core.Tests.Content;

/// <summary>A template read back early is built a slice a frame while its load waits to fall due.</summary>
public sealed class SlicedBuildTests : IDisposable
{
    // A root, then a chain of children each under the one before; the root points at the last one.
    private const int Objects = 12;
    private readonly TempContent _content = new();

    public SlicedBuildTests() => _content.Write("resources/Chain.json", Chain(Objects, badAt: -1));

    public void Dispose() => _content.Dispose();

    private ResourceStore Store => _content.Engine.Content.Resources;

    /// <summary>
    /// Builds the JSON for the chain. The object at index badAt gets the text "many" where a number
    /// belongs, and -1 matches no index, so the file is good.
    /// </summary>
    private static string Chain(int count, int badAt)
    {
        int last = count - 1;
        var text = new StringBuilder("{ \"objects\": [ { \"id\": \"o0\", \"name\": \"O0\", \"components\": [ { \"type\": \"AllKinds\", \"fields\": { ");
        // The root points forward to the last object, o11 in a chain of 12, so the reference can
        // be filled only once that object has been made.
        text.Append($"\"Other\": {{ \"object\": \"o{last}\" }}, \"Receiver\": {{ \"component\": \"o{last}\" }} }} }} ] }}");
        for (int i = 1; i < count; i++)
        {
            string value = i == badAt ? "\"many\"" : i.ToString(System.Globalization.CultureInfo.InvariantCulture);
            text.Append($", {{ \"id\": \"o{i}\", \"name\": \"O{i}\", \"parent\": \"o{i - 1}\", \"components\": [ {{ \"type\": \"Receiver\", \"fields\": {{ \"Value\": {value} }} }} ] }}");
        }
        return text.Append(" ] }").ToString();
    }

    /// <summary>
    /// Sleeps instead of ticking, so FrameCount stays where it was when the load was asked for. The
    /// assert turns a read that is still running after ten seconds into a clear failure.
    /// </summary>
    private void WaitForRead()
    {
        var wait = System.Diagnostics.Stopwatch.StartNew();
        while (Store.BackgroundWork > 0 && wait.Elapsed < TimeSpan.FromSeconds(10)) Thread.Sleep(1);
        Assert.Equal(0, Store.BackgroundWork);
    }

    /// <summary>
    /// The second number is 24 steps divided by the slice size, rounded up: 5 steps a frame take 5
    /// frames (5, 5, 5, 5, 4), and 500 takes everything in one. All fit before the due frame, 40.
    /// </summary>
    [Theory]
    [InlineData(1, 24)]
    [InlineData(5, 5)]
    [InlineData(24, 1)]
    [InlineData(500, 1)]
    public void The_build_is_spread_over_frames_and_the_load_still_finishes_in_its_due_frame(int slice, int sliceFrames)
    {
        Store.LockstepFrames = 40;
        Store.BuildSliceSize = slice;
        int asked = _content.Engine.Time.FrameCount;
        int completed = -1;
        ResourceRequest request = Store.LoadAsync("Chain");
        request.Completed += _ => completed = _content.Engine.Time.FrameCount;
        WaitForRead();

        for (int frame = 1; frame <= 40; frame++) _content.Engine.Tick(1f / 60f);

        // Each object is made in one step and read in another: 24 steps.
        Assert.Equal(sliceFrames, Store.SliceFrames);
        Assert.Equal(asked + 40, completed);
        Assert.Equal(1, Store.TemplatesBuilt);
        var root = Assert.IsType<SceneObject>(request.Asset);
        SceneObject last = root;
        for (int i = 1; i < Objects; i++)
        {
            last = Assert.Single(last.Transform.Children).Object;
            Assert.Equal("O" + i, last.Name);
            Assert.Equal(i, last.GetComponent<Receiver>()!.Value);
        }
        AllKinds head = root.GetComponent<AllKinds>()!;
        Assert.Same(last, head.Other);
        Assert.Same(last.GetComponent<Receiver>(), head.Receiver);
    }

    /// <summary>
    /// With one step a frame and three frames to go, only 2 of the 24 steps are done early. The
    /// other 22 must run in the due frame, since the load may not finish late.
    /// </summary>
    [Fact]
    public void What_is_left_when_the_load_falls_due_is_built_at_once()
    {
        Store.LockstepFrames = 3;
        Store.BuildSliceSize = 1;
        int asked = _content.Engine.Time.FrameCount;
        ResourceRequest request = Store.LoadAsync("Chain");
        WaitForRead();
        for (int i = 0; i < 3; i++) _content.Engine.Tick(1f / 60f);

        Assert.True(request.IsDone);
        Assert.Equal(asked + 3, _content.Engine.Time.FrameCount);
        // Two slices ahead (the frame that asked builds none), then the rest in the due frame.
        Assert.Equal(2, Store.SliceFrames);
        SceneObject o = Assert.IsType<SceneObject>(request.Asset);
        for (int i = 1; i < Objects; i++) o = Assert.Single(o.Transform.Children).Object;
        Assert.Equal(Objects - 1, o.GetComponent<Receiver>()!.Value);
    }

    /// <summary>
    /// Steps 0 to 11 make the objects and steps 12 to 23 read them, so object 9 is read in step 21.
    /// The fault is therefore met well before frame 20 but must be held back until then, so that
    /// failure keeps the same timing as success.
    /// </summary>
    [Fact]
    public void A_fault_met_in_a_slice_fails_the_load_in_its_due_frame_naming_the_file_and_leaves_nothing()
    {
        _content.Write("resources/Chain.json", Chain(Objects, badAt: 9));
        Store.LockstepFrames = 20;
        Store.BuildSliceSize = 2;
        int asked = _content.Engine.Time.FrameCount;
        int completed = -1;
        ResourceRequest request = Store.LoadAsync("Chain");
        request.Completed += _ => completed = _content.Engine.Time.FrameCount;
        WaitForRead();
        // The fields of object 9 are read in the slice of steps 20 and 21, the eleventh frame.
        for (int i = 0; i < 12; i++) _content.Engine.Tick(1f / 60f);
        Assert.False(request.IsDone);

        Assert.True(_content.TickUntil(() => request.IsDone));
        Assert.Equal(asked + 20, completed);
        Assert.Null(request.Asset);
        Assert.Contains("resources/Chain.json", request.Error!.Message);
        Assert.Contains("Value", request.Error.Message);
        Assert.Equal(0, Store.TemplateCount);
        Assert.Equal(0, Store.TemplatesBuilt);

        // Mended, it loads.
        _content.Write("resources/Chain.json", Chain(Objects, badAt: -1));
        // Asks for the same name again: the earlier failure must not be remembered, and the file
        // has to be read afresh.
        ResourceRequest again = Store.LoadAsync("Chain");
        Assert.True(_content.TickUntil(() => again.IsDone));
        Assert.NotNull(again.Asset);
    }
}
