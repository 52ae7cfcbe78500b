using Tarvo.Core.Input;

namespace Tarvo.Core.Tests.Input;

public class InputNameTests
{
    [Fact]
    public void A_name_built_at_run_time_answers_as_the_literal_does_and_an_unknown_one_still_fails()
    {
        var input = new InputState();
        InputAxes axes = input.Axes;
        input.SetKey(Key.Space, true);
        input.SetGamepadAxis(GamepadAxis.LeftX, -1f);
        input.BeginFrame(1f / 60f);

        // Names read from content are other strings with the same text.
        string jump = new(['J', 'u', 'm', 'p']);
        string horizontal = string.Concat("Hori", "zontal");
        Assert.True(axes.IsDefined(jump));
        Assert.True(axes.GetButtonDown(jump));
        Assert.Equal(axes.GetAxis("Horizontal"), axes.GetAxis(horizontal));
        Assert.Equal(-1f, axes.GetAxis(horizontal));

        // Redefined from a built name: the literal finds the new definition too.
        axes.Define(new InputAxisDefinition { Name = jump, Positive = Key.J });
        input.BeginFrame(1f / 60f);
        Assert.False(axes.GetButton("Jump"));
        input.SetKey(Key.J, true);
        input.BeginFrame(1f / 60f);
        Assert.True(axes.GetButton("Jump"));

        // Asked by several instances of one name in turn.
        for (int i = 0; i < 3; i++)
        {
            Assert.True(axes.GetButton(jump));
            Assert.True(axes.GetButton(new string(jump.AsSpan())));
            Assert.False(axes.GetButton("Run"));
        }

        Assert.False(axes.IsDefined("Jmup"));
        Assert.Throws<ArgumentNullException>(() => axes.IsDefined(null!));
        Assert.Throws<ArgumentException>(() => axes.GetAxis("Jmup"));
    }
}
