/*
 * Drives a ToggleInputType on the player through real key states and engine frames, and reads the
 * outcome from the scene's input source. The scene starts forced to virtual input, so the first
 * accepted chord gives Standard and the next gives Virtual again. Each step depends on the keys
 * held in the frame before it.
 */
using Tarvo.Controller.Input;
using Tarvo.Core.Input;
using Tarvo.InputDebug;
using Tarvo.Scripts.Tests.Support;

namespace Tarvo.Scripts.Tests.InputDebug;

/// <summary>The debug chord that swaps the character between the touch controls and the keyboard.</summary>
public class ToggleInputTypeTests
{
    private static UiScene Scene(params (string, object?)[] values)
    {
        var ui = new UiScene();
        ui.Add<ToggleInputType>(ui.Player, values);
        ui.Commit();
        return ui;
    }

    /// <summary>
    /// Writes the state of all four keys before ticking, so a key left out of the call is released
    /// in that frame.
    /// </summary>
    private static void Frame(UiScene ui, params Key[] held)
    {
        foreach (Key k in new[] { Key.LeftControl, Key.RightControl, Key.Insert, Key.Home }) ui.Engine.Input.SetKey(k, held.Contains(k));
        ui.Engine.Tick(UiScene.Frame);
    }

    [Fact]
    public void Control_and_Insert_swap_once_per_press_and_the_touch_controls_follow()
    {
        UiScene ui = Scene();
        Assert.True(ui.Controls.ActiveSelf);

        Frame(ui, Key.Insert);
        Assert.Equal(ForcedInputType.Virtual, ui.Source.ForcedInputType);

        Frame(ui, Key.RightControl);
        Frame(ui, Key.RightControl, Key.Insert);
        // Insert stays down for a second frame. A toggle on every held frame would be back at
        // Virtual here, so Standard proves that one press swaps once.
        Frame(ui, Key.RightControl, Key.Insert);
        Assert.Equal(ForcedInputType.Standard, ui.Source.ForcedInputType);
        Assert.False(ui.Controls.ActiveSelf);

        Frame(ui);
        Frame(ui, Key.LeftControl, Key.Insert);
        Assert.Equal(ForcedInputType.Virtual, ui.Source.ForcedInputType);
        Assert.True(ui.Controls.ActiveSelf);
    }

    [Fact]
    public void An_unforced_source_goes_to_virtual_first()
    {
        UiScene ui = Scene();
        ui.Source.ForcedInputType = ForcedInputType.None;
        Frame(ui, Key.LeftControl, Key.Insert);
        Assert.Equal(ForcedInputType.Virtual, ui.Source.ForcedInputType);
    }

    [Fact]
    public void Empty_key_lists_count_as_satisfied()
    {
        UiScene ui = Scene(("_holdKeys", Array.Empty<Key>()), ("_pressKeys", new[] { Key.Home }));
        Frame(ui, Key.Home);
        Assert.Equal(ForcedInputType.Standard, ui.Source.ForcedInputType);

        // With both lists empty the chord holds in every frame, so the type flips per tick with no
        // key down: Standard to Virtual, then to Standard.
        DesignerData.Set(ui.Player.GetComponent<ToggleInputType>()!, "_pressKeys", Array.Empty<Key>());
        Frame(ui);
        Assert.Equal(ForcedInputType.Virtual, ui.Source.ForcedInputType);
        Frame(ui);
        Assert.Equal(ForcedInputType.Standard, ui.Source.ForcedInputType);
    }
}
