/*
 * Plays two runs on one game by placing the climber on each section's floor in turn, with a set
 * number of frames between. The first run has nothing to beat and becomes the best; the second is
 * then compared with it, once ahead and once behind. The text on the HUD, the finish panel and the
 * records file are read to see that the splits agree. The sign and rounding of differences are
 * checked separately.
 */
using System.Text.Json;
using Tarvo.Core.Mathematics;
using Tarvo.Core.UI;
using Tarvo.Game.Flow;
using Timer = Tarvo.Helper.Timer;

namespace Tarvo.Game.Tests.Flow;

/// <summary>Splits at every section's floor and the finish: on the HUD against the best run's, in the finish panel, and kept in the records.</summary>
public class RunSplitsTests : IDisposable
{
    private readonly string _saves = Directory.CreateTempSubdirectory("tarvo-splits-").FullName;

    public void Dispose() => Directory.Delete(_saves, recursive: true);

    /// <summary>
    /// Waits the given frames, then puts the climber 0.8 m above the section's base height (section
    /// 2 at 25.8 m) and runs one more frame for the split to be taken. A call therefore costs
    /// frames + 1: 31 frames, about 0.52 s, when given 30.
    /// </summary>
    private static void Reach(GameFlow game, int section, int frames)
    {
        game.Run(frames);
        game.Player.SetPosition(new Vec3(8f, 25f * (section - 1) + 0.8f, 1.2f), snapAnimator: true);
        game.Run(1);
    }

    [Fact]
    public void A_run_splits_at_each_floor_and_the_finish_and_the_next_run_is_shown_against_it()
    {
        GameFlow game = GameFlow.Start(_saves, "tower");
        var timer = game.Find<Timer>();
        var splits = game.Find<RunSplits>();
        TextDisplay hud = game.Object("Split Text").GetComponent<TextDisplay>()!;
        timer.StartTimer();
        for (int section = 2; section <= 16; section++) Reach(game, section, 30);
        // Sections 2 to 16 give 15 splits; the finish adds the sixteenth below.
        Assert.Equal(15, splits.Splits.Length);
        Assert.StartsWith("Section 16   0:", hud.Text, StringComparison.Ordinal);
        // Every split is later than the one before, half a second apart.
        for (int i = 1; i < 15; i++) Assert.InRange(splits.Splits[i] - splits.Splits[i - 1], 0.45, 0.55);

        game.Run(30);
        timer.StopTimer();
        game.Find<FinishPanel>().Finish();
        game.Run(2);
        Assert.Equal(16, splits.Splits.Length);
        string list = game.Object("Finish Splits").GetComponent<TextDisplay>()!.Text!;
        Assert.Contains("2 0:", list, StringComparison.Ordinal);
        Assert.Contains("Top 0:", list, StringComparison.Ordinal);

        using (JsonDocument records = JsonDocument.Parse(File.ReadAllText(Path.Combine(_saves, "Saves", "records.json"))))
        {
            JsonElement tower = records.RootElement.GetProperty("towers").GetProperty("tower");
            Assert.Equal(16, tower.GetProperty("splits").GetArrayLength());
            Assert.Equal(16, tower.GetProperty("bestSegments").GetArrayLength());
            // On a first run each segment is the best so far, so their sum must equal the whole
            // time.
            Assert.Equal(tower.GetProperty("bestTimeSeconds").GetDouble(), tower.GetProperty("sumOfBestSeconds").GetDouble(), 6);
        }

        // A faster start to the next run shows green and how far ahead; a slower section red.
        game.Find<FinishPanel>().Hide();
        // The clock is cleared and the climber is back in section 1 before the next start, or it
        // would begin at the height where the last run ended.
        timer.ResetTimer();
        game.Player.SetPosition(new Vec3(8f, 0.8f, 1.2f), snapAnimator: true);
        game.Run(2);
        timer.StartTimer();
        // 11 frames against the first run's 31, so about 0.3 s ahead.
        Reach(game, 2, 10);
        Assert.Matches(@"^Section 2   0:\d\d\.\d   -\d+\.\d$", hud.Text);
        Assert.True(hud.Color.G > hud.Color.R, "a split ahead of the best is not green");
        // 11 + 91 = 102 frames against 62: about 0.7 s behind in all, even after the quick start.
        Reach(game, 3, 90);
        Assert.Matches(@"^Section 3   0:\d\d\.\d   \+\d+\.\d$", hud.Text);
        Assert.True(hud.Color.R > hud.Color.G, "a split behind the best is not red");
    }

    /// <summary>
    /// Differences are rounded to the nearest tenth, so 0.96 gives +1.0. One that rounds to zero
    /// takes a plus, so -0.04 is never shown as -0.0.
    /// </summary>
    [Theory]
    [InlineData(-1.84, "-1.8")]
    [InlineData(0.96, "+1.0")]
    [InlineData(0.0, "+0.0")]
    [InlineData(-0.04, "+0.0")]
    public void Split_differences_are_written_in_tenths_with_their_sign(double seconds, string shown) =>
        Assert.Equal(shown, RunSplits.Delta(seconds));
}
