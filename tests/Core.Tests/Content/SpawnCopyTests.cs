/*
 * Tests Instantiate on objects built in code, without any content files. One test compares a
 * copy's plain values with the original's, and the other starts a second spawn from a creation
 * hook while the first is still under way. Both spawn twice from the same original, so a later
 * copy is checked as well as the first.
 */
using Tarvo.Core.Engine;
using Tarvo.Core.Mathematics;

namespace Tarvo.Core.Tests.Content;

/// <summary>Spawned copies carry every plain designer value, and a spawn started while another commits leaves both whole.</summary>
public sealed class SpawnCopyTests
{
    [Fact]
    public void A_copy_carries_every_plain_value_and_changing_it_leaves_the_original_alone()
    {
        var engine = new GameEngine();
        SceneObject original = engine.CreateObject("Original");
        var all = original.AddComponent<AllKinds>();
        all.Count = 7;
        // Too large for a double to hold exactly, so a copy that passed through floating point
        // would come out different.
        all.Big = long.MaxValue - 1;
        all.Speed = 2.25f;
        all.Precise = Math.PI;
        all.On = false;
        all.Title = "copied";
        all.Mood = Mood.Calm;
        all.Senses = Senses.Sight | Senses.Sound;
        all.Pad = new Vec2(1f, -2f);
        all.Axis = new Vec3(0.5f, 0.25f, -4f);
        all.Turn = Quat.Euler(10f, 20f, 30f);
        all.Colour = new Rgba(0.1f, 0.2f, 0.3f, 0.4f);
        all.Mask = new LayerBits(0b1010);

        for (int spawn = 0; spawn < 2; spawn++)
        {
            var copy = engine.Instantiate(original).GetComponent<AllKinds>()!;
            Assert.Equal((7, long.MaxValue - 1, 2.25f, Math.PI, false, "copied", Mood.Calm, Senses.Sight | Senses.Sound),
                (copy.Count, copy.Big, copy.Speed, copy.Precise, copy.On, copy.Title, copy.Mood, copy.Senses));
            Assert.Equal((all.Pad, all.Axis, all.Turn, all.Colour, all.Mask), (copy.Pad, copy.Axis, copy.Turn, copy.Colour, copy.Mask));
            // Changes the copy, then checks the original. The next pass copies that original
            // again, so a leaked 99 would show there too.
            copy.Count = 99;
            copy.Axis = Vec3.Zero;
            Assert.Equal((7, new Vec3(0.5f, 0.25f, -4f)), (all.Count, all.Axis));
        }
    }

    [Fact]
    public void A_spawn_from_a_creation_hook_gets_copies_of_its_own_and_both_copies_come_out_whole()
    {
        var engine = new GameEngine();
        SceneObject inner = engine.CreateObject("Inner");
        // Inner parts count from 0 and outer parts from 10, so a value that landed in the wrong
        // copy shows at once.
        for (int i = 0; i < 3; i++) engine.CreateObject($"Inner part {i}", inner.Transform).AddComponent<AllKinds>().Count = i;
        SceneObject outer = engine.CreateObject("Outer");
        // Template is set only after AddComponent returns, so a creation hook run by that call
        // finds null and spawns nothing. In the copies it is already filled when the hook runs.
        outer.AddComponent<SpawnsOnCreate>().Template = inner;
        for (int i = 0; i < 4; i++) engine.CreateObject($"Outer part {i}", outer.Transform).AddComponent<AllKinds>().Count = 10 + i;

        for (int spawn = 0; spawn < 2; spawn++)
        {
            SceneObject copy = engine.Instantiate(outer);
            Assert.Equal([10, 11, 12, 13], Enumerable.Range(0, copy.Transform.ChildCount).Select(i => copy.Transform.GetChild(i).Object.GetComponent<AllKinds>()!.Count));
            SceneObject spawned = copy.GetComponent<SpawnsOnCreate>()!.Spawned!;
            Assert.NotSame(inner, spawned);
            Assert.Equal([0, 1, 2], Enumerable.Range(0, spawned.Transform.ChildCount).Select(i => spawned.Transform.GetChild(i).Object.GetComponent<AllKinds>()!.Count));
            Assert.All(Enumerable.Range(0, copy.Transform.ChildCount), i => Assert.True(copy.Transform.GetChild(i).Object.ActiveInHierarchy));
        }
    }
}
