/*
 * Checks the timed input script from text to key state: Parse turns lines into steps, Apply plays
 * the steps that are due into an InputState, and BeginFrame then makes them readable for that
 * frame. The tests keep that order and record what the input shows frame by frame. Malformed lines
 * must fail in Parse, and a script that cannot be read must stop GameRunner with exit 2.
 */
using Tarvo.Core.Input;
using Tarvo.Game.Hosting;

namespace Tarvo.Game.Tests.Hosting;

public class InputScriptTests
{
    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void Keys_are_held_from_their_down_step_to_their_up_step_and_quit_ends_the_script(bool withWindow)
    {
        InputScript script = InputScript.Parse(["# a walk", "", "0.5 down W", "0.5 down LeftShift", "1 up LeftShift", "1.5 up w", "2 quit"], "walk.txt");
        var input = new InputState();
        var held = new List<string>();
        // The clock reads 0 on the first frame and gains 0.25 on each later one, so the step at
        // 0.5 shows in the third entry and quit at 2 in the ninth. The limit of 12 stops the loop
        // if the script never finishes.
        for (int frame = 0; frame < 12 && !script.Finished; frame++)
        {
            // A window's keyboard is read afresh each frame; headless, nothing else touches the keys.
            if (withWindow) for (Key k = Key.None; k < Key.Count; k++) input.SetKey(k, false);
            // Runs after the keys are cleared and before BeginFrame. With a window, a held key has
            // to be set again here on every frame, or W would vanish one frame after its down
            // step.
            script.Apply(input, 0.25f);
            input.BeginFrame(0.25f);
            held.Add((input.GetKey(Key.W) ? "W" : "") + (input.GetKey(Key.LeftShift) ? "+Shift" : ""));
        }
        Assert.True(script.Quits);
        // The first frame starts the clock: its length is start-up time, not play.
        Assert.Equal(["", "", "W+Shift", "W+Shift", "W", "W", "", "", ""], held);
    }

    [Theory]
    [InlineData("soon down W", "s.txt:1: 'soon' is not a time")]
    [InlineData("-1 down W", "s.txt:1: '-1' is not a time")]
    [InlineData("1 press W", "s.txt:1: expected")]
    [InlineData("1 down Hyper", "s.txt:1: unknown key 'Hyper'")]
    [InlineData("1 down 7", "s.txt:1: unknown key '7'")]
    [InlineData("1 down Count", "s.txt:1: unknown key 'Count'")]
    // Flag syntax: "A,B" would be the key numbered A + B, "Space,Enter" another key again.
    [InlineData("1 down A,B", "s.txt:1: unknown key 'A,B'")]
    [InlineData("1 down Space,Enter", "s.txt:1: unknown key 'Space,Enter'")]
    [InlineData("1 down W,", "s.txt:1: unknown key 'W,'")]
    [InlineData("1 down \u001b[2J", "s.txt:1: unknown key '\\u001b[2J'")]
    [InlineData("1 quit now", "s.txt:1: expected")]
    [InlineData("1 look 40", "s.txt:1: expected")]
    [InlineData("1 look left 0", "s.txt:1: 'left' is not a mouse move")]
    [InlineData("1 look NaN 0", "s.txt:1: 'NaN' is not a mouse move")]
    [InlineData("1 look 0 1e9", "s.txt:1: '1e9' is not a mouse move")]
    public void A_bad_line_names_the_file_the_line_and_what_is_wrong(string line, string message)
    {
        // The script is a single line, so the reported line number is 1 in each case.
        var e = Assert.Throws<FormatException>(() => InputScript.Parse([line], "s.txt"));
        Assert.StartsWith(message, e.Message, StringComparison.Ordinal);
    }

    [Fact]
    public void A_look_step_moves_the_mouse_once_in_its_frame()
    {
        // Both steps fall due in the third frame, so their moves add up: 120 + 10 across and -30 +
        // 0 down. The frames after it must read zero again.
        InputScript script = InputScript.Parse(["0.5 look 120 -30", "0.5 look 10 0"], "look.txt");
        var input = new InputState();
        var deltas = new List<(float, float)>();
        for (int frame = 0; frame < 5; frame++)
        {
            script.Apply(input, 0.25f);
            input.BeginFrame(0.25f);
            deltas.Add((input.MouseDelta.X, input.MouseDelta.Y));
        }
        Assert.Equal([(0f, 0f), (0f, 0f), (130f, -30f), (0f, 0f), (0f, 0f)], deltas);
    }

    [Fact]
    public void A_missing_script_stops_the_game_before_it_starts()
    {
        var stderr = new StringWriter();
        int exit = GameRunner.RunHeadless(new GameOptions { Scene = "playground", Headless = true, InputScriptPath = "/no/such/script.txt" }, stderr);
        Assert.Equal(2, exit);
        Assert.Contains("/no/such/script.txt: cannot be read", stderr.ToString(), StringComparison.Ordinal);
    }
}
