/*
 * Checks voice slot reuse at two levels: through the engine, by playing sources in scenes that are
 * created and unloaded, and directly on a VoiceTable of strings. Both tests tell live entries from
 * slots: the live count falls as voices go, while the slot count shows whether later voices took
 * over freed places. The Live helper walks the table by live index, which is not the same thing as
 * a handle.
 */
using Tarvo.Core.Audio;
using Tarvo.Core.Engine;

namespace Tarvo.Game.Tests.Audio;

/// <summary>Released voices are given to the next sources, so visiting a scene again adds no slots and the update walks only live voices.</summary>
public class VoiceReuseTests
{
    [Fact]
    public void Visiting_a_scene_of_sources_again_and_again_reuses_the_same_voice_slots()
    {
        var backend = new SilentAudioBackend();
        var engine = new GameEngine { Audio = backend };
        for (int visit = 0; visit < 5; visit++)
        {
            Scene scene = engine.CreateScene("visit " + visit);
            engine.ActiveScene = scene;
            for (int i = 0; i < 8; i++)
            {
                AudioSource source = engine.CreateObject("speaker " + i).AddComponent<AudioSource>();
                source.Clip = MovementLoopClip.Create();
                source.Loop = true;
                source.Play();
            }
            engine.Tick(0.02f);
            Assert.Equal(8, backend.LiveVoiceCount);
            engine.UnloadScene(scene);
            Assert.Equal(0, backend.LiveVoiceCount);
        }
        // Forty sources have played over the five visits, but never more than eight at once, so
        // eight slots are enough.
        Assert.Equal(8, backend.VoiceCount);
    }

    [Fact]
    public void A_freed_handle_goes_to_the_next_voice_and_leaves_the_live_ones_whole()
    {
        var table = new VoiceTable<string>();
        int a = table.Add("a"), b = table.Add("b"), c = table.Add("c");
        Assert.True(table.Remove(a));
        Assert.False(table.Remove(a));
        Assert.False(table.IsLive(a));
        Assert.Throws<ArgumentOutOfRangeException>(() => table[a]);
        // Sorted first, so the check does not depend on the order in which live entries are
        // walked.
        Assert.Equal(["b", "c"], Live(table).Order());

        int d = table.Add("d");
        Assert.Equal(a, d);
        Assert.Equal(3, table.SlotCount);
        // With c and b gone, live index 0 must lead to d, under the handle a once had.
        Assert.True(table.Remove(c));
        Assert.True(table.Remove(b));
        Assert.Equal(["d"], Live(table));
        Assert.Equal(d, table.LiveHandleAt(0));
        Assert.Equal("d", table[d]);
        Assert.False(table.IsLive(-1));
        Assert.False(table.IsLive(99));
    }

    private static List<string> Live(VoiceTable<string> table)
    {
        var live = new List<string>();
        for (int i = 0; i < table.LiveCount; i++) live.Add(table.LiveAt(i));
        return live;
    }
}
