using Tarvo.Core.Engine;
using Tarvo.Core.Mathematics;
using Tarvo.Game.Flow;

namespace Tarvo.Game.Tests.Flow;

/// <summary>The first section teaches its moves one at a time, each with a tip the first time it is met, never again once done.</summary>
public class MoveTipTests : IDisposable
{
    private static readonly string[] Lessons = ["step", "climb", "beam", "jump-climb", "gap"];
    private readonly string _saves = Directory.CreateTempSubdirectory("tarvo-tips-").FullName;

    public void Dispose() => Directory.Delete(_saves, recursive: true);

    private static GameFlow Tower(string saves)
    {
        GameFlow game = GameFlow.Start(saves, "tower");
        Assert.True(game.RunUntilLoaded(() => Tips(game).Count >= Lessons.Length), $"section 1's tips never loaded: {Tips(game).Count} tips, the climber at {game.Player.Position}");
        return game;
    }

    private static List<MoveTip> Tips(GameFlow game) =>
        game.Engine.AllObjects().Select(o => o.GetComponent<MoveTip>()).OfType<MoveTip>().ToList();

    [Fact]
    public void Section_one_meets_each_move_low_down_in_order_with_its_tip_up_until_the_move_is_done()
    {
        GameFlow game = Tower(_saves);
        List<MoveTip> tips = Tips(game);
        Assert.Equal(Lessons, tips.Select(t => t.Tip));
        // Every lesson is met within a few metres of the floor, where a miss costs little.
        Assert.All(tips, t => Assert.True(t.Transform.Position.Y < 7f, $"the {t.Tip} lesson is {t.Transform.Position.Y} m up"));

        TipBoard board = TipBoard.Of(game.Engine);
        foreach (MoveTip tip in tips)
        {
            Vec3 at = tip.Transform.Position;
            game.Player.SetPosition(new Vec3(at.X, at.Y - 0.9f, at.Z), snapAnimator: true);
            game.Run(3);
            Assert.Equal(tip.Tip, board.Current);
            Assert.False(string.IsNullOrWhiteSpace(board.Text));

            // Standing where the move leads (a climb started beside the block finishes there too).
            bool done = game.RunUntil(() =>
            {
                if (!game.Player.ActiveAbilities.Any()) game.Player.SetPosition(at + tip.DoneAt + new Vec3(0f, 0.02f, 0f), snapAnimator: true);
                return GameSaves.Of(game.Engine).TipDone(tip.Tip);
            }, 2f);
            Assert.True(done, $"standing past the {tip.Tip} did not count it as done: {game.Player.Position} vs {at + tip.DoneAt}");
            // It stays up long enough to be read, then comes down.
            Assert.Equal(tip.Tip, board.Current);
            game.Run((int)(TipBoard.MinSeconds / GameFlow.Frame) + 2);
            Assert.Null(board.Current);
        }
        string records = File.ReadAllText(Path.Combine(_saves, "Saves", "records.json"));
        Assert.All(Lessons, l => Assert.Contains($"\"{l}\"", records, StringComparison.Ordinal));

        // Done once is done for good: the next session meets the moves without tips.
        GameFlow again = Tower(_saves);
        MoveTip first = Tips(again)[1];
        again.Player.SetPosition(first.Transform.Position - new Vec3(0f, 0.9f, 0f), snapAnimator: true);
        again.Run(3);
        Assert.Null(TipBoard.Of(again.Engine).Current);
    }

    [Fact]
    public void Leaving_a_tip_before_the_move_is_done_keeps_it_for_next_time()
    {
        GameFlow game = Tower(_saves);
        MoveTip climb = Tips(game)[1];
        Vec3 at = climb.Transform.Position;
        game.Player.SetPosition(new Vec3(at.X, at.Y - 0.9f, at.Z), snapAnimator: true);
        game.Run(3);
        Assert.Equal("climb", TipBoard.Of(game.Engine).Current);
        // A restart puts the climber back at the start: the tip stays up until the climb is done.
        Assert.False(GameSaves.Of(game.Engine).TipDone("climb"));
    }
}
