/*
 * Drives the title menu by key taps to check which section practice offers and what it switches
 * off. One test writes a best height into the records before the game starts, picks a lower
 * section and follows the climber onto that section's floor. The other starts with no records and
 * leaves practice for Play, where no section is set and records are kept. Each test has its own
 * temporary save folder.
 */
using Tarvo.Core.Input;
using Tarvo.Core.UI;
using Tarvo.Game.Flow;
using Timer = Tarvo.Helper.Timer;

namespace Tarvo.Game.Tests.Flow;

/// <summary>Practice from the title: any section already reached, the clock off, nothing recorded.</summary>
public class PracticeTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance for each test, so neither test sees the other's records; Dispose
    /// removes the folder afterwards.
    /// </summary>
    private readonly string _saves = Directory.CreateTempSubdirectory("tarvo-practice-").FullName;

    public void Dispose() => Directory.Delete(_saves, recursive: true);

    [Fact]
    public void Practice_starts_on_a_reached_section_with_the_clock_off_and_keeps_no_records()
    {
        Directory.CreateDirectory(Path.Combine(_saves, "Saves"));
        string records = Path.Combine(_saves, "Saves", "records.json");
        // Written before the start so that the title has a best to read. Floors are 25 m apart, so
        // 130 m lies between 125 m and 150 m, in section 6.
        File.WriteAllText(records, """{"version": 1, "towers": {"tower": {"bestHeight": 130}}}""");
        GameFlow game = GameFlow.Start(_saves);

        // 130 m is in section 6: the choice starts there, goes no higher, and down with Left.
        game.Tap(Key.Down);
        TextDisplay label = game.Object("Practice Label").GetComponent<TextDisplay>()!;
        Assert.StartsWith("Practice: section 6", label.Text, StringComparison.Ordinal);
        game.Tap(Key.Right);
        Assert.StartsWith("Practice: section 6", label.Text, StringComparison.Ordinal);
        game.Tap(Key.Left);
        game.Tap(Key.Left);
        Assert.StartsWith("Practice: section 4", label.Text, StringComparison.Ordinal);
        game.Tap(Key.Enter);

        Assert.True(game.RunUntilLoaded(() => game.SceneName == "tower"), "the tower never opened");
        // Being in the tower scene is not enough: the climber must also stand on ground high up
        // before its position is checked.
        Assert.True(game.RunUntilLoaded(() => game.Player.Grounded && game.Player.Position.Y > 70f), $"the climber is at {game.Player.Position}");
        // Section 4's floor is at 3 × 25 = 75 m, and the climber stands a little above it.
        Assert.InRange(game.Player.Position.Y, 75.4f, 76f);
        Assert.Equal(4, game.Find<PracticeMode>().Section);
        Assert.Contains("Practice, section 4", game.Object("Split Text").GetComponent<TextDisplay>()!.Text, StringComparison.Ordinal);

        // The clock will not start, and nothing reaches the records.
        var timer = game.Find<Timer>();
        timer.StartTimer();
        game.Run(60);
        Assert.False(timer.Enabled);
        Assert.Equal(0d, timer.ElapsedSeconds);
        Assert.False(GameSaves.Of(game.Engine).KeepsRecords);
        game.Find<HeightMeter>().SaveBest();
        Assert.Contains("\"bestHeight\": 130", File.ReadAllText(records), StringComparison.Ordinal);
    }

    [Fact]
    public void Without_a_best_height_practice_offers_the_first_section_and_play_is_a_normal_climb()
    {
        GameFlow game = GameFlow.Start(_saves);
        game.Tap(Key.Down);
        Assert.StartsWith("Practice: section 1", game.Object("Practice Label").GetComponent<TextDisplay>()!.Text, StringComparison.Ordinal);
        // Back up to Play, so that Enter does not start practice.
        game.Tap(Key.Up);
        game.PlayFromTitle();
        Assert.Null(game.Find<PracticeMode>().Section);
        Assert.True(GameSaves.Of(game.Engine).KeepsRecords);
    }
}
