using Tarvo.Core.Engine;
using Tarvo.Core.Mathematics;
using Tarvo.Loading;
using Tarvo.Scripts.Tests.Support;

namespace Tarvo.Scripts.Tests.DynamicLoading;

/// <summary>A player carried up a column of ten sections, each ten units tall, with loads that complete late.</summary>
public sealed class ColumnStreamingTests : IDisposable
{
    private const int SectionCount = 10;
    private readonly StreamingContent _content = new(TimeSpan.FromMilliseconds(25));
    private readonly DynamicEnvironment[] _sections = new DynamicEnvironment[SectionCount];
    private readonly EnvironmentLoadingManager _manager;
    private readonly SceneObject _player;

    public ColumnStreamingTests()
    {
        GameEngine engine = _content.Engine;
        _player = engine.CreateObject("Player");
        SceneObject world = engine.CreateObject("World");
        world.SetActive(false);
        for (int i = 0; i < SectionCount; i++)
        {
            string address = $"Column/Band{i:00}";
            _content.WriteSection(address);
            // Listed top first, so the built list has to be sorted to come out lowest first.
            int level = SectionCount - 1 - i;
            _sections[level] = _content.AddEnvironment($"Band {level}", $"Column/Band{level:00}", level * 10f + 5f, world.Transform, new Vec3(8f, 10f, 8f));
        }
        _manager = world.AddComponent<EnvironmentLoadingManager>();
        DesignerData.Set(_manager, "TrackTarget", _player.Transform);
        DesignerData.Set(_manager, "LoadBoundsOffset", new Vec2(12f, 12f));
        world.SetActive(true);
        // The editor command only sees active environments; the first fixed step then loads the bottom.
        _manager.ProcessEnvironments();
    }

    public void Dispose() => _content.Dispose();

    /// <summary>Bands are [10i - 1, 10i + 11] (the two-unit buffer); the window is 12 each way, both tests strict.</summary>
    private static bool[] Wanted(float y) =>
        Enumerable.Range(0, SectionCount).Select(i => 10f * i + 11f > y - 12f && 10f * i - 1f < y + 12f).ToArray();

    private bool[] Present() => _sections.Select(s => s.LoadedContent is not null).ToArray();

    private void AssertNoSecondCopy()
    {
        foreach (DynamicEnvironment s in _sections)
            Assert.True(s.Transform.ChildCount <= 1, $"{s.Name} holds {s.Transform.ChildCount} copies");
    }

    private void Settle(float y)
    {
        bool[] wanted = Wanted(y);
        Assert.True(_content.TickUntil(() => Present().SequenceEqual(wanted) && _sections.All(s => !s.IsLoading), AssertNoSecondCopy),
            $"at {y}: wanted {string.Join("", wanted.Select(w => w ? 1 : 0))}, present {string.Join("", Present().Select(w => w ? 1 : 0))}");
        Assert.All(_sections, s => Assert.Equal(s.LoadedContent is null ? 0 : 1, s.Transform.ChildCount));
    }

    [Fact]
    public void Climbing_by_steps_and_then_jumping_leaves_exactly_the_wanted_sections_and_never_two_copies()
    {
        Assert.Equal(_sections, _manager.Sections!.Select(m => m.Environment));
        Settle(0f);
        Assert.Equal([true, true, false, false, false, false, false, false, false, false], Present());

        // Up the column in steps: some shorter than a frame's loads, some long enough to settle.
        for (float y = 0f; y <= 100f; y += 3f)
        {
            _player.Transform.Position = new Vec3(0f, y, 0f);
            for (int frame = 0; frame < 3; frame++)
            {
                _content.Engine.Tick(1f / 60f);
                AssertNoSecondCopy();
            }
            if ((int)y % 15 == 0) Settle(y);
        }
        Settle(99f);

        _player.Transform.Position = Vec3.Zero;
        _content.Engine.Tick(1f / 60f);
        AssertNoSecondCopy();
        Settle(0f);

        // From the bottom to the top between two steps: the bands in between never load.
        _content.LogSink.Clear();
        _player.Transform.Position = new Vec3(0f, 100f, 0f);
        _content.Engine.Tick(1f / 60f);
        Settle(100f);
        Assert.Equal(["Column/Band08", "Column/Band09"],
            _content.LogSink.Entries.Where(e => e.Message.StartsWith("[DynamicEnvironment] Loading: ", StringComparison.Ordinal)).Select(e => e.Message[30..]).Order());
        Assert.Equal([false, false, false, false, false, false, false, false, true, true], Present());
    }

    [Fact]
    public void A_column_shorter_than_the_keep_window_keeps_every_template_and_a_section_left_behind_spawns_from_it()
    {
        var store = _content.Engine.Content.Resources;
        Settle(0f);
        for (float y = 0f; y <= 100f; y += 5f)
        {
            _player.Transform.Position = new Vec3(0f, y, 0f);
            _content.Engine.RunFrames(2, 1f / 60f);
            Settle(y);
        }
        Assert.Equal(SectionCount, store.TemplateCount);

        // Back at the bottom: its sections come from the held templates, with nothing read.
        _content.LogSink.Clear();
        _player.Transform.Position = Vec3.Zero;
        _content.Engine.Tick(1f / 60f);
        Assert.Equal(0, store.BackgroundWork);
        Settle(0f);
        Assert.Equal(SectionCount, store.TemplateCount);
        Assert.Equal(3, _sections[0].LoadedContent!.Transform.ChildCount + 1);
    }
}
