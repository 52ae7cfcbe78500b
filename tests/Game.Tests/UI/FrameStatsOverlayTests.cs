/*
 * Drives the tower's statistics panel with simulated F2 presses and reads its text after runs of
 * fixed frame times. The panel is opened, measured at 60 frames a second, slowed, closed and
 * reopened, so each step depends on the state the one before left.
 */
using Tarvo.Core.Engine;
using Tarvo.Core.Input;
using Tarvo.Core.UI;
using Tarvo.Game.Hosting;

namespace Tarvo.Game.Tests.UI;

/// <summary>The tower's frame statistics on F2, headless.</summary>
public class FrameStatsOverlayTests
{
    private const float Frame = 1f / 60f;

    [Fact]
    public void F2_shows_dashes_until_a_second_is_measured_and_every_opening_starts_over()
    {
        GameSession session = GameSession.Start(new GameOptions { Scene = "tower", Headless = true }, TextWriter.Null)
            ?? throw new InvalidOperationException("The tower did not load.");
        GameEngine engine = session.Engine;
        engine.RunFrames(30, Frame);
        SceneObject stats = engine.AllObjects().FirstOrDefault(o => o.Name == "Frame Stats") ?? throw new InvalidOperationException("No frame statistics in the tower.");
        TextDisplay text = stats.GetComponent<TextDisplay>()!;

        // The release needs its own tick, so that the next call is seen as a new press.
        void Press()
        {
            engine.Input.SetKey(Key.F2, true);
            engine.Tick(Frame);
            engine.Input.SetKey(Key.F2, false);
            engine.Tick(Frame);
        }

        Press();
        Assert.True(stats.ActiveSelf);
        Assert.Equal("FPS: --\nLowest: --\nHighest: --", text.Text);
        // 70 frames last about 1.17 s, enough for one full second of figures.
        engine.RunFrames(70, Frame);
        Assert.Matches("^FPS: 6[01]\nLowest: 6[01]\nHighest: 6[01]$", text.Text);
        // A slow second, then closed and opened again: the slow one is forgotten.
        engine.RunFrames(20, 0.06f);
        // Twenty frames of 0.06 s make 1.2 s at about 17 frames a second, which must pull the
        // lowest figure down.
        Assert.DoesNotMatch("Lowest: 6[01]", text.Text);
        Press();
        Assert.False(stats.ActiveSelf);
        Press();
        Assert.True(stats.ActiveSelf);
        Assert.Equal("FPS: --\nLowest: --\nHighest: --", text.Text);
        engine.RunFrames(70, Frame);
        Assert.Matches("^FPS: 6[01]\nLowest: 6[01]\nHighest: 6[01]$", text.Text);
    }
}
