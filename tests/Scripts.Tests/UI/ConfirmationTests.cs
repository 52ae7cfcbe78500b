/*
 * Builds a button that asks for confirmation and the popup that answers it, then taps them at
 * screen positions and checks the panel, its texts and the number of confirmed clicks. Build lays
 * out and commits the scene, and the Popup record carries the parts each test needs. A tap takes
 * two frames, press and release, so its effects are in place when the call returns. Code that
 * calls the window or button directly, outside a frame, first makes the engine current.
 */
using Tarvo.Core.Engine;
using Tarvo.Core.Events;
using Tarvo.Core.Input;
using Tarvo.Core.Mathematics;
using Tarvo.Core.UI;
using Tarvo.Scripts.Tests.Support;
using Tarvo.UI;

namespace Tarvo.Scripts.Tests.UI;

/// <summary>The popup and the button that asks first, clicked through the UI event system.</summary>
public class ConfirmationTests
{
    private sealed class Popup
    {
        public required UiScene Ui;
        public required ConfirmationButton Button;
        public required SceneObject Panel;
        public required TextDisplay Title;
        public required TextDisplay Description;
        public required UiButton Confirm;
        public required UiButton Cancel;
        public int Clicks;

        /// <summary>
        /// The tap points follow from the layout in Build and must move with it. The button covers
        /// x 100 to 300 and y 100 to 180, so (150, 140) hits it. Confirm sits at (100, 200) inside
        /// a panel at (400, 200), so it starts at (500, 400) and its centre is (550, 425). Cancel
        /// starts at (700, 400), with its centre at (750, 425).
        /// </summary>
        public void TapButton() => Ui.Tap(150f, 140f);
        public void TapConfirm() => Ui.Tap(550f, 425f);
        public void TapCancel() => Ui.Tap(750f, 425f);
    }

    private static Popup Build(bool withWindow = true, string title = "Reset?", string description = "Back to the start.")
    {
        var ui = new UiScene();
        SceneObject buttonObj = ui.Element("Reset Button", ui.Canvas, new Vec2(100f, 100f), new Vec2(200f, 80f));
        ConfirmationButton button = ui.Add<ConfirmationButton>(buttonObj, ("_title", title), ("_description", description));

        SceneObject windowObj = ui.Build("Popup", ui.Canvas);
        SceneObject panel = ui.Element("Popup Panel", windowObj, new Vec2(400f, 200f), new Vec2(500f, 300f));
        TextDisplay titleText = ui.Add<TextDisplay>(ui.Element("Title", panel, Vec2.Zero, new Vec2(500f, 50f)));
        TextDisplay descriptionText = ui.Add<TextDisplay>(ui.Element("Description", panel, new Vec2(0f, 60f), new Vec2(500f, 50f)));
        UiButton confirm = ui.Add<UiButton>(ui.Element("Confirm", panel, new Vec2(100f, 200f), new Vec2(100f, 50f)));
        UiButton cancel = ui.Add<UiButton>(ui.Element("Cancel", panel, new Vec2(300f, 200f), new Vec2(100f, 50f)));
        // Without the window component the panel and its buttons still exist, but nothing hides
        // the panel or answers a request to show it.
        if (withWindow)
        {
            ui.Add<ConfirmationWindow>(windowObj, ("_container", panel), ("_titleDisplay", titleText), ("_descriptionDisplay", descriptionText),
                ("_confirmButton", confirm), ("_cancelButton", cancel));
        }
        var popup = new Popup { Ui = ui, Button = button, Panel = panel, Title = titleText, Description = descriptionText, Confirm = confirm, Cancel = cancel };
        // OnClick is the button's confirmed action, so this counter rises on confirmation and not
        // on the first tap.
        button.OnClick.AddListener(() => popup.Clicks++);
        ui.Commit();
        return popup;
    }

    [Fact]
    public void The_button_acts_only_after_the_popup_is_confirmed_and_cancel_just_closes()
    {
        Popup p = Build();
        // The panel was built active, so the window itself must have hidden it during the commit.
        Assert.False(p.Panel.ActiveSelf);

        p.TapButton();
        Assert.True(p.Panel.ActiveSelf);
        Assert.Equal(("Reset?", "Back to the start."), (p.Title.Text, p.Description.Text));
        Assert.Equal(0, p.Clicks);

        p.TapConfirm();
        Assert.Equal(1, p.Clicks);
        Assert.False(p.Panel.ActiveSelf);

        p.TapButton();
        p.TapCancel();
        Assert.Equal(1, p.Clicks);
        Assert.False(p.Panel.ActiveSelf);
    }

    [Theory]
    [InlineData(MouseButton.Right)]
    [InlineData(MouseButton.Middle)]
    public void Other_mouse_buttons_do_nothing(MouseButton mouse)
    {
        Popup p = Build();
        p.Ui.Mouse(150f, 140f, down: true, mouse);
        p.Ui.Mouse(150f, 140f, down: false, mouse);
        Assert.False(p.Panel.ActiveSelf);
        Assert.Equal(0, p.Clicks);
    }

    [Fact]
    public void A_button_that_is_not_interactable_does_not_ask()
    {
        Popup p = Build();
        p.Button.Interactable = false;
        p.TapButton();
        Assert.False(p.Panel.ActiveSelf);
        Assert.Equal(0, p.Clicks);
    }

    [Fact]
    public void Submitting_the_button_asks_as_a_click_does()
    {
        Popup p = Build(title: "", description: "");
        // Different text is put in first, so the comparison below shows that opening the popup
        // overwrites what was there.
        p.Title.Text = "old";
        using (p.Ui.Engine.MakeCurrent()) p.Button.OnSubmit(null);
        Assert.True(p.Panel.ActiveSelf);
        Assert.Equal(("", ""), (p.Title.Text, p.Description.Text));
        Assert.Equal(0, p.Clicks);
    }

    [Fact]
    public void Without_a_window_the_click_is_logged_as_failed_and_nothing_else_happens()
    {
        Popup p = Build(withWindow: false);
        // The failure does not reach the test through the tap. It ends up in the log as an error
        // whose context is the button.
        p.TapButton();
        Assert.Equal(0, p.Clicks);
        Assert.Contains(p.Ui.Log.Entries, e => e.Level == Core.Diagnostics.LogLevel.Error && e.Message.Contains("No confirmation window", StringComparison.Ordinal)
            && ReferenceEquals(e.Context, p.Button));
        using GameEngine.CurrentScope current = p.Ui.Engine.MakeCurrent();
        // Called directly, with no event system in between, the same failure reaches the caller as
        // an exception.
        var error = Assert.Throws<InvalidOperationException>(() => ConfirmationWindow.ShowWindow("a", "b", null, null));
        Assert.Equal("No confirmation window", error.Message);
    }

    [Fact]
    public void A_second_window_destroys_itself_and_the_first_keeps_serving()
    {
        Popup p = Build();
        UiScene ui = p.Ui;
        SceneObject second = ui.Build("Second Popup", ui.Canvas);
        ui.Add<ConfirmationWindow>(second);
        // The first commit emptied the list of built objects, so this one creates just the second
        // popup, after the first window is already in place.
        ui.Commit();
        Assert.True(second.IsDestroyed);
        Assert.Contains(ui.Log.Entries, e => e.Message == "Multiple singletons exist");
        p.TapButton();
        Assert.True(p.Panel.ActiveSelf);
    }

    [Fact]
    public void A_new_call_replaces_the_actions_and_designer_bound_listeners_stay()
    {
        Popup p = Build();
        var calls = new List<string>();
        // Stands for a listener bound in the designer. It lives in the persistent list, apart from
        // the actions that ShowWindow attaches.
        var designer = new PersistentCallback { Method = "Designer", Handler = new Action(() => calls.Add("designer")) };
        p.Confirm.OnClick.Persistent.Add(designer);
        using (p.Ui.Engine.MakeCurrent())
        {
            ConfirmationWindow.ShowWindow("1", "first", () => calls.Add("first confirm"), () => calls.Add("first cancel"));
            // The second call comes while the first popup is still open, and takes over its texts
            // and both its actions.
            ConfirmationWindow.ShowWindow("2", "second", () => calls.Add("second confirm"), () => calls.Add("second cancel"));
        }
        Assert.Equal("2", p.Title.Text);
        p.TapConfirm();
        // The designer listener runs before the action passed in code, and "first confirm" is
        // missing because the second call replaced it.
        Assert.Equal(["designer", "second confirm"], calls);
        // The button's own request now replaces the second pair of actions, so cancelling adds
        // neither "second cancel" nor anything else to the list.
        p.TapButton();
        p.TapCancel();
        Assert.Equal(["designer", "second confirm"], calls);
    }

    [Fact]
    public void A_confirm_that_asks_again_sees_its_new_popup_hidden_by_the_first_hide()
    {
        Popup p = Build();
        bool asked = false;
        using (p.Ui.Engine.MakeCurrent())
            ConfirmationWindow.ShowWindow("1", "first", () => { asked = true; ConfirmationWindow.ShowWindow("2", "second", null, null); }, null);
        // The confirm action runs before the window hides. The inner call sets the title to "2"
        // and shows the panel, then the outer confirm hides that same panel, so the new text stays
        // but the popup is closed.
        p.TapConfirm();
        Assert.True(asked);
        Assert.Equal("2", p.Title.Text);
        Assert.False(p.Panel.ActiveSelf);
    }

    [Fact]
    public void After_the_window_is_destroyed_the_next_call_finds_the_new_one()
    {
        Popup p = Build();
        UiScene ui = p.Ui;
        // The panel's parent is the object that holds the window component, so destroying it takes
        // the whole popup away. The reset button hangs directly under the canvas and survives.
        ui.Engine.Destroy(p.Panel.Transform.Parent!.Object);
        ui.Engine.Tick(UiScene.Frame);
        SceneObject again = ui.Build("New Popup", ui.Canvas);
        SceneObject panel = ui.Element("New Panel", again, Vec2.Zero, new Vec2(10f, 10f));
        TextDisplay title = ui.Add<TextDisplay>(panel);
        // Only the container and title are bound, so this also shows that the window opens without
        // a description display or buttons.
        ui.Add<ConfirmationWindow>(again, ("_container", panel), ("_titleDisplay", title));
        ui.Commit();
        Assert.False(panel.ActiveSelf);
        p.TapButton();
        Assert.True(panel.ActiveSelf);
        Assert.Equal("Reset?", title.Text);
    }
}
