/*
 * Moves a player up a column with five more sections than the template keep window can hold, and
 * checks at each stop which templates the content store still has. The constructor writes the
 * section content, builds the environments under an inactive world and activates it once the
 * manager is configured. The test then alternates between moving the player and calling Settle,
 * since loads finish on later frames.
 */
using Tarvo.Core.Engine;
using Tarvo.Core.Mathematics;
using Tarvo.Loading;
using Tarvo.Scripts.Tests.Support;

namespace Tarvo.Scripts.Tests.DynamicLoading;

/// <summary>A column taller than the template keep window: the store stays bounded as the player climbs it.</summary>
public sealed class TallColumnTemplateTests : IDisposable
{
    private const int Keep = EnvironmentLoadingManager.TemplateKeepSections;
    // Within the 32 sections a load mask tells apart.
    private const int SectionCount = 2 * Keep + 6;
    private readonly StreamingContent _content = new(TimeSpan.FromMilliseconds(2));
    private readonly DynamicEnvironment[] _sections = new DynamicEnvironment[SectionCount];
    private readonly SceneObject _player;

    public TallColumnTemplateTests()
    {
        GameEngine engine = _content.Engine;
        _player = engine.CreateObject("Player");
        SceneObject world = engine.CreateObject("World");
        world.SetActive(false);
        for (int i = 0; i < SectionCount; i++)
        {
            _content.WriteSection($"Tall/Band{i:00}");
            _sections[i] = _content.AddEnvironment($"Band {i}", $"Tall/Band{i:00}", i * 10f + 5f, world.Transform, new Vec3(8f, 10f, 8f));
        }
        var manager = world.AddComponent<EnvironmentLoadingManager>();
        DesignerData.Set(manager, "TrackTarget", _player.Transform);
        // Three units each way keeps the load window inside one band: in section 3 the player is
        // at 35, the window is 32 to 38 and the band spans 30 to 40.
        DesignerData.Set(manager, "LoadBoundsOffset", new Vec2(3f, 3f));
        world.SetActive(true);
        // Has to follow the activation, because it only sees active environments.
        manager.ProcessEnvironments();
    }

    public void Dispose() => _content.Dispose();

    /// <summary>
    /// Also waits for the other sections' loads to end, so the template checks that follow don't
    /// race a load.
    /// </summary>
    private void Settle(int section)
    {
        Assert.True(_content.TickUntil(() => _sections[section].LoadedContent is not null && _sections.All(s => !s.IsLoading)), $"section {section} did not load");
    }

    [Fact]
    public void Only_the_templates_within_the_keep_window_stay_built_and_a_section_left_behind_is_read_again()
    {
        var store = _content.Engine.Content.Resources;
        for (int section = 0; section < SectionCount; section++)
        {
            _player.Transform.Position = new Vec3(0f, section * 10f + 5f, 0f);
            Settle(section);
            for (int i = 0; i < SectionCount; i++)
                if (Math.Abs(i - section) > Keep)
                    Assert.False(store.HasTemplate($"Tall/Band{i:00}"), $"in section {section} the template of band {i} is still held");
            // The window is the player's section plus Keep on either side; near the column's ends
            // fewer sections exist, so this is an upper bound.
            Assert.InRange(store.TemplateCount, 1, 2 * Keep + 1);
        }
        Assert.True(store.HasTemplate($"Tall/Band{SectionCount - 1:00}"));

        // Back at the bottom: its template was dropped, so it is read again and spawns whole.
        _player.Transform.Position = new Vec3(0f, 5f, 0f);
        Settle(0);
        Assert.True(store.HasTemplate("Tall/Band00"));
        Assert.False(store.HasTemplate($"Tall/Band{SectionCount - 1:00}"));
        Assert.Equal(3, _sections[0].LoadedContent!.Transform.ChildCount + 1);
    }
}
