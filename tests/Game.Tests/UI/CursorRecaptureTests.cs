using Tarvo.Game.UI;

namespace Tarvo.Game.Tests.UI;

/// <summary>When the view takes the mouse back by itself, frame by frame ("m" a menu open, "t" the touch controls on, "-" neither).</summary>
public class CursorRecaptureTests
{
    [Theory]
    [InlineData("- t t - -", "- - - Y -")]   // Ctrl+Insert to touch and back: the mouse looks again at once
    [InlineData("- m m - -", "- - - Y -")]   // a menu closes
    [InlineData("t t t t", "- - - -")]       // playing on touch never grabs it
    [InlineData("- - - -", "- - - -")]       // nothing let go: a mouse the player freed with Escape stays free
    [InlineData("- t m - ", "- - - Y")]      // touch swapped away under an open menu: taken back when the menu closes
    [InlineData("m t t -", "- - - Y")]
    public void The_mouse_is_taken_back_when_its_last_holder_lets_go(string holders, string expected)
    {
        string[] frames = holders.Split(' ', StringSplitOptions.RemoveEmptyEntries);
        string[] due = expected.Split(' ', StringSplitOptions.RemoveEmptyEntries);
        var recapture = new CursorRecapture(frames[0] == "m", frames[0] == "t");
        var got = new List<string> { "-" };
        foreach (string f in frames.Skip(1)) got.Add(recapture.Due(f == "m", f == "t") ? "Y" : "-");
        Assert.Equal(string.Join(' ', due), string.Join(' ', got));
    }
}
