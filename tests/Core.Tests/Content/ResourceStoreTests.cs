/*
 * Exercises the resource store from request to spawned copy: threading, sharing, cancelling,
 * refused addresses, failed files and lockstep timing. Most tests call Store.LoadAsync, tick the
 * engine until the request is done, and then check its Asset, Error or IsCanceled. A load yields a
 * template, an object kept out of the running scene, which Instantiate copies under an anchor. The
 * lockstep tests count frames by calling Tick themselves, and Asker issues its request from inside
 * a frame.
 */
using Tarvo.Core.Content;
using Tarvo.Core.Diagnostics;
using Tarvo.Core.Engine;
using Tarvo.Core.Mathematics;

namespace Tarvo.Core.Tests.Content;

public sealed class ResourceStoreTests : IDisposable
{
    /// <summary>
    /// The band refers to the ledge by id before the ledge is listed, so references must resolve
    /// whatever the file order. Placement and Value differ from the defaults (a Receiver starts at
    /// 1, not 9), which lets tests tell loaded data from untouched fields.
    /// </summary>
    private const string Section = """
        {
          "objects": [
            { "id": "band", "name": "Band", "position": [5, 6, 7], "scale": [3, 3, 3], "components": [ { "type": "AllKinds", "fields": { "Other": { "object": "ledge" }, "Receiver": { "component": "ledge" } } } ] },
            { "id": "ledge", "name": "Ledge", "parent": "band", "position": [0, 1, 0], "components": [ { "type": "Receiver", "fields": { "Value": 9 } } ] }
          ]
        }
        """;

    private readonly TempContent _content = new();

    public ResourceStoreTests() => _content.Write("resources/Sections/Band01.json", Section);

    public void Dispose() => _content.Dispose();

    private ResourceStore Store => _content.Engine.Content.Resources;

    [Fact]
    public void Completion_arrives_on_the_main_thread_in_a_later_frame_with_a_template_that_never_runs()
    {
        _content.Engine.Content.SimulatedLatency = TimeSpan.FromMilliseconds(30);
        int mainThread = Environment.CurrentManagedThreadId;
        int startFrame = _content.Engine.Time.FrameCount;
        // Neither -1 can pass the checks below, so a handler that never ran fails the test.
        int completionThread = -1, completionFrame = -1;

        ResourceRequest request = Store.LoadAsync("Sections/Band01");
        request.Completed += r =>
        {
            completionThread = Environment.CurrentManagedThreadId;
            completionFrame = _content.Engine.Time.FrameCount;
        };
        Assert.False(request.IsDone);

        Assert.True(_content.TickUntil(() => request.IsDone));
        Assert.Equal(mainThread, completionThread);
        Assert.True(completionFrame > startFrame);
        var template = Assert.IsType<SceneObject>(request.Asset);
        Assert.Equal("Band", template.Name);
        // The template's component has not been through creation, whereas the spawning test
        // expects true for the same flag on a copy.
        Assert.False(template.GetComponent<AllKinds>()!.SawReferencesAtCreation);
        Assert.DoesNotContain(template, _content.Engine.AllObjects());
    }

    [Fact]
    public void Two_loads_of_one_address_share_one_template()
    {
        ResourceRequest first = Store.LoadAsync("Sections/Band01");
        // The second request is made before any tick, so it overlaps the first and cannot simply
        // find a finished template.
        ResourceRequest second = Store.LoadAsync("Sections/Band01");
        Assert.True(_content.TickUntil(() => first.IsDone && second.IsDone));

        Assert.NotNull(first.Asset);
        Assert.Same(first.Asset, second.Asset);
        Assert.Equal(1, Store.TemplateCount);
    }

    [Fact]
    public void A_missing_address_completes_with_no_asset_and_no_error()
    {
        ResourceRequest request = Store.LoadAsync("Sections/Nothing");
        Assert.True(_content.TickUntil(() => request.IsDone));
        Assert.Null(request.Asset);
        // A missing file is an ordinary outcome with a null Error, which is what separates it from
        // a refused address or a broken file.
        Assert.Null(request.Error);
    }

    /// <summary>
    /// The addresses climb out at once, climb out after entering a real folder, and start from the
    /// file system root.
    /// </summary>
    [Theory]
    [InlineData("../outside")]
    [InlineData("Sections/../../../etc/passwd")]
    [InlineData("/etc/passwd")]
    public void An_address_that_leaves_the_content_folder_is_refused(string address)
    {
        var log = new MemoryLogSink();
        _content.Engine.Log.AddSink(log);
        File.WriteAllText(Path.Combine(Path.GetDirectoryName(_content.Folder)!, "outside.json"), Section);

        ResourceRequest request = Store.LoadAsync(address);
        Assert.True(_content.TickUntil(() => request.IsDone));

        Assert.Null(request.Asset);
        // Asset is null for a plain miss too, so the error and the log entry are what prove a
        // refusal.
        Assert.NotNull(request.Error);
        Assert.True(log.Contains($"Resource address '{address}' refused"));
    }

    [Fact]
    public void A_link_that_leads_out_of_the_content_folder_is_refused()
    {
        string outside = Path.Combine(Path.GetTempPath(), "tarvo-outside-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(outside);
        // The folder lies outside _content.Folder, so the test removes it itself, even when an
        // assertion fails.
        try
        {
            // The file is a valid template, so its location is the one thing that can make the
            // load fail.
            File.WriteAllText(Path.Combine(outside, "Secret.json"), Section);
            // The address used below has no ".." and looks harmless as text. The store has to
            // follow the link to see where it leads.
            Directory.CreateSymbolicLink(Path.Combine(_content.Folder, "resources", "Linked"), outside);

            ResourceRequest request = Store.LoadAsync("Linked/Secret");
            Assert.True(_content.TickUntil(() => request.IsDone));

            Assert.Null(request.Asset);
            Assert.Contains("links outside the content root", request.Error!.Message);
        }
        finally { Directory.Delete(outside, recursive: true); }
    }

    [Fact]
    public void A_cancelled_load_completes_without_an_asset()
    {
        // Ten seconds of latency keep the load in flight, so the cancel arrives before it could
        // finish.
        _content.Engine.Content.SimulatedLatency = TimeSpan.FromSeconds(10);
        using var source = new CancellationTokenSource();
        ResourceRequest request = Store.LoadAsync("Sections/Band01", source.Token);
        source.Cancel();

        Assert.True(_content.TickUntil(() => request.IsDone));
        // A cancelled load and a missing file both have a null Asset, and this flag tells them
        // apart.
        Assert.True(request.IsCanceled);
        Assert.Null(request.Asset);
    }

    [Fact]
    public void Cancelling_one_of_two_overlapping_loads_leaves_the_shared_read_to_the_other()
    {
        _content.Engine.Content.SimulatedLatency = TimeSpan.FromMilliseconds(50);
        using var source = new CancellationTokenSource();
        // The request to be cancelled asks first. If its token governed the shared read, the
        // second request would lose its asset as well.
        ResourceRequest cancelled = Store.LoadAsync("Sections/Band01", source.Token);
        ResourceRequest kept = Store.LoadAsync("Sections/Band01");
        source.Cancel();

        Assert.True(_content.TickUntil(() => cancelled.IsDone && kept.IsDone));
        Assert.True(cancelled.IsCanceled);
        Assert.Null(cancelled.Asset);
        Assert.IsType<SceneObject>(kept.Asset);
    }

    [Fact]
    public void A_built_template_is_handed_out_again_without_reading_its_file()
    {
        ResourceRequest first = Store.LoadAsync("Sections/Band01");
        Assert.True(_content.TickUntil(() => first.IsDone));
        // Invalid JSON makes any second read show up as an error on the request.
        File.WriteAllText(Path.Combine(_content.Folder, "resources/Sections/Band01.json"), "{ not json");

        ResourceRequest again = Store.LoadAsync("Sections/Band01");
        // Even a template that is already built is not handed over inside LoadAsync; the request
        // completes in a later tick.
        Assert.False(again.IsDone);
        Assert.True(_content.TickUntil(() => again.IsDone));
        Assert.Same(first.Asset, again.Asset);
        Assert.Null(again.Error);
    }

    [Fact]
    public void A_spawned_copy_keeps_its_local_placement_under_the_anchor_and_points_at_its_own_parts()
    {
        ResourceRequest request = Store.LoadAsync("Sections/Band01");
        Assert.True(_content.TickUntil(() => request.IsDone));
        SceneObject anchor = _content.Engine.CreateObject("Anchor");
        // The offset shows which placement is kept. Preserving the world position instead would
        // turn the local position (5, 6, 7) into (5, -94, 7).
        anchor.Transform.LocalPosition = new Vec3(0, 100, 0);

        SceneObject copy = _content.Engine.Instantiate((SceneObject)request.Asset!, anchor.Transform);

        Assert.Same(anchor.Transform, copy.Transform.Parent);
        Assert.Equal(new Vec3(5, 6, 7), copy.Transform.LocalPosition);
        Assert.Equal(new Vec3(3, 3, 3), copy.Transform.LocalScale);
        var all = copy.GetComponent<AllKinds>()!;
        Assert.True(all.SawReferencesAtCreation);
        // The reference must lead to the copy's own child. One still aimed at the template's ledge
        // would let a copy change the template.
        Assert.Same(copy.Transform.GetChild(0).Object, all.Other);
        Assert.Equal(9f, copy.Transform.GetChild(0).Object.GetComponent<Receiver>()!.Value);
        Assert.True(EngineObject.IsLive(copy));

        copy.Destroy();
        Assert.False(EngineObject.IsLive(copy));
        // Destroying a copy must leave the template alive, since later loads of the address hand
        // out the same object.
        Assert.True(EngineObject.IsLive((SceneObject)request.Asset!));
    }

    [Fact]
    public void A_spawned_copy_carries_every_designer_value_and_its_calls_reach_its_own_parts()
    {
        // The part is inactive and its Receiver disabled, so the test can check that both states
        // are copied. "Void" calls Ping without an argument, and "Dynamic" passes on the value
        // given to Invoke.
        _content.Write("resources/Sections/Wired.json", """
            {
              "objects": [
                { "id": "root", "name": "Root", "active": true, "tag": "Climbable", "layer": "Environment", "components": [ { "type": "AllKinds", "fields": {
                  "Count": 7, "Fade": { "keys": [[0, 2, 0, 0], [1, 3, 0, 0]] }, "Steps": [1, 2], "Names": ["a"], "Limits": { "Low": 1.5, "High": 8 },
                  "Anchor": { "transform": "part" },
                  "OnFire": { "calls": [ { "target": "part", "component": "Receiver", "method": "Ping", "argument": "Void" } ] },
                  "OnAmount": { "calls": [ { "target": "part", "component": "Receiver", "method": "SetValue", "argument": "Dynamic" } ] } } } ] },
                { "id": "part", "name": "Part", "parent": "root", "active": false, "components": [ { "type": "Receiver", "enabled": false } ] }
              ]
            }
            """);
        ResourceRequest request = Store.LoadAsync("Sections/Wired");
        Assert.True(_content.TickUntil(() => request.IsDone));
        var template = (SceneObject)request.Asset!;

        SceneObject copy = _content.Engine.Instantiate(template, _content.Engine.CreateObject("Anchor").Transform);
        var all = copy.GetComponent<AllKinds>()!;
        SceneObject part = copy.Transform.GetChild(0).Object;
        all.OnFire.Invoke();
        all.OnAmount.Invoke(4.5f);

        Receiver receiver = part.GetComponent<Receiver>()!;
        // Both calls arrive although the part is inactive and the receiver disabled: one ping, and
        // 4.5 from Invoke.
        Assert.Equal((1, 4.5f), (receiver.Pings, receiver.Value));
        Receiver original = template.Transform.GetChild(0).Object.GetComponent<Receiver>()!;
        // The template's receiver still has its starting values, so the copied calls were
        // redirected to the copy's part.
        Assert.Equal((0, 1f), (original.Pings, original.Value));
        Assert.Same(part.Transform, all.Anchor);
        // The layer is named "Environment" in the file and is held as the number 8 on the object.
        Assert.Equal(("Climbable", 8, false, false), (copy.Tag, copy.Layer, part.ActiveSelf, receiver.Enabled));
        Assert.Equal(7, all.Count);
        // The curve's second key is time 1 with value 3, so evaluating at 1 gives exactly that
        // key.
        Assert.Equal(3f, all.Fade.Evaluate(1f));
        // Curves and lists are reference types, so sharing one would let a change to the copy
        // reach the template and later copies.
        Assert.NotSame(template.GetComponent<AllKinds>()!.Fade, all.Fade);
        Assert.Equal([1f, 2f], all.Steps);
        Assert.NotSame(template.GetComponent<AllKinds>()!.Steps, all.Steps);
        Assert.Equal(["a"], all.Names);
        Assert.Equal(8f, all.Limits.High);
    }

    [Fact]
    public void Spawning_an_empty_template_is_refused()
    {
        SceneObject anchor = _content.Engine.CreateObject("Anchor");
        // Assert.Throws accepts the exact type alone, so the derived ArgumentNullException would
        // fail here.
        Assert.Throws<ArgumentException>(() => _content.Engine.Instantiate(null!, anchor.Transform));
        Assert.Equal(0, anchor.Transform.ChildCount);
    }

    [Fact]
    public void A_template_with_more_than_one_root_fails_with_an_error()
    {
        // Neither object names a parent, so both are roots, while a request can hand out just one
        // object as its template.
        _content.Write("resources/Two.json", """{ "objects": [ { "id": "a", "name": "A" }, { "id": "b", "name": "B" } ] }""");
        ResourceRequest request = Store.LoadAsync("Two");
        Assert.True(_content.TickUntil(() => request.IsDone));
        Assert.Null(request.Asset);
        Assert.Contains("exactly one root object", request.Error!.Message);
    }
    [Fact]
    public void The_read_brings_the_assets_a_template_names_and_the_assets_they_name()
    {
        _content.Write("assets/a.json", """{ "type": "Tarvo.Core.Tests.Content.TestAsset", "fields": { "_token": "first", "Fallback": { "asset": "assets/b.json" } } }""");
        _content.Write("assets/b.json", """{ "type": "Tarvo.Core.Tests.Content.TestAsset", "fields": { "_token": "second" } }""");
        _content.Write("resources/Named.json", """{ "objects": [ { "id": "a", "name": "A", "components": [ { "type": "AllKinds", "fields": { "Settings": { "asset": "assets/a.json" } } } ] } ] }""");
        ResourceRequest request = Store.LoadAsync("Named");
        // The wait does not tick, so the build cannot start before the files change below. The
        // time limit keeps a stuck read from hanging the test.
        var wait = System.Diagnostics.Stopwatch.StartNew();
        while (Store.BackgroundWork > 0 && wait.Elapsed < TimeSpan.FromSeconds(10)) Thread.Sleep(1);

        // Once the read is over, the build on the main thread takes what it read, not the disk.
        _content.Write("assets/a.json", """{ "type": "Tarvo.Core.Tests.Content.TestAsset", "fields": { "_token": "changed" } }""");
        // Asset b is named by asset a and not by the template, so its absence tests that the read
        // followed the second step too.
        File.Delete(Path.Combine(_content.Folder, "assets/b.json"));
        Assert.True(_content.TickUntil(() => request.IsDone));
        TestAsset settings = ((SceneObject)request.Asset!).GetComponent<AllKinds>()!.Settings!;
        Assert.Equal("first", settings.Token);
        Assert.Equal("second", settings.Fallback!.Token);
    }

    /// <summary>
    /// The rows fail at different points: text cut off midway, a property given twice, and
    /// well-formed JSON that names an asset with no file.
    /// </summary>
    [Theory]
    [InlineData("{ \"objects\": [ { \"id\": \"a\", \"name\": ", "resources/Bad.json: malformed JSON at line 1")]
    [InlineData("{ \"objects\": [ { \"id\": \"a\", \"name\": \"A\", \"name\": \"B\" } ] }", "resources/Bad.json: malformed JSON")]
    [InlineData("{ \"objects\": [ { \"id\": \"a\", \"name\": \"A\", \"components\": [ { \"type\": \"AllKinds\", \"fields\": { \"Settings\": { \"asset\": \"assets/none.json\" } } } ] } ] }", "no asset file here")]
    public void A_bad_template_fails_naming_the_file_and_leaves_no_template(string text, string expected)
    {
        _content.Write("resources/Bad.json", text);
        int before = Store.TemplateCount;
        ResourceRequest request = Store.LoadAsync("Bad");
        Assert.True(_content.TickUntil(() => request.IsDone));
        Assert.Null(request.Asset);
        Assert.Contains(expected, request.Error!.Message);
        // A failed build must not be stored, or the next load would receive it instead of reading
        // the mended file.
        Assert.Equal(before, Store.TemplateCount);

        // Mended on disk, the next load reads it again.
        _content.Write("resources/Bad.json", """{ "objects": [ { "id": "a", "name": "A" } ] }""");
        ResourceRequest again = Store.LoadAsync("Bad");
        Assert.True(_content.TickUntil(() => again.IsDone));
        Assert.NotNull(again.Asset);
    }

    [Theory]
    [InlineData(0)]
    [InlineData(1)]
    [InlineData(5)]
    [InlineData(20)]
    public void A_read_finishes_exactly_the_set_number_of_frames_after_the_frame_that_asked_and_at_least_one(int frames)
    {
        Store.LockstepFrames = frames;
        // Settings 0 and 1 both finish one frame after the request, while 5 and 20 keep their
        // number.
        int after = Math.Max(1, frames);
        // This latency is real time and keeps the read pending while the two HasReadDue checks
        // run.
        _content.Engine.Content.SimulatedLatency = TimeSpan.FromMilliseconds(50);
        int asked = _content.Engine.Time.FrameCount;
        int completed = -1;
        ResourceRequest request = Store.LoadAsync("Sections/Band01");
        request.Completed += _ => completed = _content.Engine.Time.FrameCount;

        // Still reading: a lockstep host waits before the due frame, not before the ones ahead of it.
        Assert.True(Store.HasReadDue(asked + after));
        // With 5 frames asked for in frame 100, the read is due for frame 105 but not yet for 104.
        Assert.False(Store.HasReadDue(asked + after - 1));
        var wait = System.Diagnostics.Stopwatch.StartNew();
        while (Store.HasReadDue(asked + after) && wait.Elapsed < TimeSpan.FromSeconds(10)) Thread.Sleep(1);
        // The data is back but no tick has run, so from here the frame count alone decides when
        // the request completes.
        Assert.Equal(0, Store.BackgroundWork);

        // The frames it waits through allocate nothing (the first one sets the wait up).
        long waited = 0;
        // Runs one tick fewer than the delay: 19 for 20 frames, none for 0 or 1.
        for (int i = 1; i < after; i++)
        {
            // The counter belongs to the current thread, so allocations made by background workers
            // do not disturb it.
            long before = GC.GetAllocatedBytesForCurrentThread();
            _content.Engine.Tick(1f / 60f);
            if (i > 1) waited += GC.GetAllocatedBytesForCurrentThread() - before;
        }
        Assert.Equal(0, waited);
        Assert.False(request.IsDone);
        _content.Engine.Tick(1f / 60f);
        Assert.True(request.IsDone);
        // The handler's frame is checked too, since IsDone alone would not show that it ran in the
        // due frame.
        Assert.Equal(asked + after, completed);
        Assert.NotNull(request.Asset);
    }

    [Fact]
    public void A_read_back_before_the_frame_that_asked_for_it_ends_still_finishes_in_the_next_frame()
    {
        // The load is asked for in a frame callback, and the read is back before that frame hands out
        // its completions: it must not finish in that frame, or a lockstep run would depend on the worker's speed.
        SceneObject o = _content.Engine.CreateObject("Asker");
        Asker asker = o.AddComponent<Asker>();
        // This tick runs Asker.OnFrame, which makes the request and holds the frame open until the
        // read is back.
        _content.Engine.Tick(1f / 60f);
        Assert.NotNull(asker.Request);
        Assert.False(asker.Request!.IsDone);
        _content.Engine.Tick(1f / 60f);
        Assert.True(asker.Request.IsDone);
        Assert.Equal(asker.AskedIn + 1, asker.CompletedIn);
    }

    /// <summary>
    /// Makes one load from inside a frame and records the frames in which it was asked for and
    /// completed, for the test above to compare.
    /// </summary>
    private sealed class Asker : Component
    {
        public ResourceRequest? Request;
        public int AskedIn, CompletedIn;

        protected override void OnFrame()
        {
            // OnFrame runs again on the second tick. Without this check a new request would
            // replace the one under test and overwrite AskedIn.
            if (Request is not null) return;
            AskedIn = Time.FrameCount;
            Request = Engine.Content.Resources.LoadAsync("Sections/Band01");
            Request.Completed += _ => CompletedIn = Time.FrameCount;
            // Blocking here makes sure the read ends within the asking frame, with a ten second
            // limit against a hang.
            var wait = System.Diagnostics.Stopwatch.StartNew();
            while (Engine.Content.Resources.BackgroundWork > 0 && wait.Elapsed < TimeSpan.FromSeconds(10)) Thread.Sleep(1);
        }
    }
}
