/*
 * Adds and sets up the UI components that the scene files share, so that menus look and behave
 * alike. Image, Text, Button, Navigator and Modal each put one component on an object the caller
 * has already made; MenuButton makes its own rect and joins the first three into a finished
 * button. Navigator takes button ids, not objects, and looks them up through Later, so a page can
 * be set up before the buttons on it exist.
 */
using Tarvo.Core.Audio;
using Tarvo.Core.Audio.Design;
using Tarvo.Core.Engine;
using Tarvo.Core.Events;
using Tarvo.Core.Mathematics;
using Tarvo.Core.UI;
using Tarvo.Core.UI.Design;
using Tarvo.Game.UI;
using Tarvo.Game.UI.Design;
using Tarvo.UI;
using Tarvo.UI.Design;

namespace Tarvo.Tools.TowerBuilder.Scenes;

/// <summary>The components the menus and the HUD are made of, with the house look.</summary>
public static class UiWidgets
{
    /// <summary>Menu buttons are drawn light and tinted dark, so the navigator's highlight tint can turn them gold.</summary>
    public static readonly Rgba MenuTint = new(0.19f, 0.23f, 0.33f, 1f);

    public static readonly Rgba ButtonColor = new(0.95f, 0.95f, 1f, 0.97f);

    public static readonly Rgba TextColor = new(1f, 1f, 1f, 0.95f);

    /// <summary>
    /// Given to every navigator made here as its highlight colour.
    /// </summary>
    public static readonly Rgba Highlight = new(0.86f, 0.6f, 0.22f, 1f);

    /// <summary>
    /// Raycast is off unless asked for, so a graphic that should take the pointer, such as a
    /// button's face or the pause shade, has to pass true.
    /// </summary>
    public static UiImage Image(SceneBuilder b, SceneObject o, Rgba color, bool raycast = false, float roundness = 0f)
    {
        var image = b.Component<UiImage>(o);
        UiGraphicDesign.Color(image, color);
        UiGraphicDesign.RaycastTarget(image, raycast);
        UiImageDesign.Roundness(image, roundness);
        UiImageDesign.Outline(image, 0f);
        return image;
    }

    /// <summary>
    /// The colour is nullable because a static readonly field cannot be a default argument; null
    /// means TextColor. Raycast is off so that a label filling its button does not take the pointer
    /// from it.
    /// </summary>
    public static TextDisplay Text(SceneBuilder b, SceneObject o, string text, float size = 24f, TextAnchor align = TextAnchor.MiddleCenter, Rgba? color = null)
    {
        var display = b.Component<TextDisplay>(o);
        UiGraphicDesign.Color(display, color ?? TextColor);
        UiGraphicDesign.RaycastTarget(display, false);
        TextDisplayDesign.Text(display, text);
        TextDisplayDesign.FontSize(display, size);
        TextDisplayDesign.Alignment(display, align);
        return display;
    }

    /// <summary>A button, or with <paramref name="confirm"/> one that asks first (title, description) in the confirmation popup.</summary>
    public static UiButton Button(SceneBuilder b, SceneObject o, CallbackList calls, (string Title, string Description)? confirm = null, Rgba? tint = null)
    {
        UiButton button;
        // The object gets one button component, either the asking kind or the plain one. Both are
        // held as UiButton, so the click list and tint below are set the same way.
        if (confirm is { } c)
        {
            var asking = b.Component<ConfirmationButton>(o);
            ConfirmationButtonDesign._title(asking, c.Title);
            ConfirmationButtonDesign._description(asking, c.Description);
            button = asking;
        }
        else button = b.Component<UiButton>(o);
        UiButtonDesign.Interactable(button, true);
        UiButtonDesign.OnClick(button, calls);
        // With no tint the component keeps its own normal colour, as for the restart key in
        // TowerScene, which has no image.
        if (tint is { } t) UiButtonDesign.NormalColor(button, t);
        return button;
    }

    /// <summary>Keyboard and gamepad through the buttons of <paramref name="items"/> (ids), in order.</summary>
    public static MenuNavigator Navigator(SceneBuilder b, SceneObject o, string[] items, CallbackList? cancel = null, string? cancelButton = null)
    {
        var navigator = b.Component<MenuNavigator>(o);
        // Each id must name an object with a UiButton by the time this runs. The array keeps the
        // order of the ids.
        b.Later(() => MenuNavigatorDesign.Items(navigator, items.Select(b.Get<UiButton>).ToArray()));
        // Without a cancel list the navigator gets an empty one, not null.
        MenuNavigatorDesign.OnCancel(navigator, cancel ?? SceneBuilder.Calls());
        if (cancelButton is not null) b.Later(() => MenuNavigatorDesign.CancelButton(navigator, b.Get<UiButton>(cancelButton)));
        MenuNavigatorDesign.HighlightColor(navigator, Highlight);
        return navigator;
    }

    public static ModalPanel Modal(SceneBuilder b, SceneObject o, bool freesCursor, bool pausesGame)
    {
        var modal = b.Component<ModalPanel>(o);
        ModalPanelDesign.FreesCursor(modal, freesCursor);
        ModalPanelDesign.PausesGame(modal, pausesGame);
        return modal;
    }

    /// <summary>The menu click, for every button under a canvas.</summary>
    public static void ClickSound(SceneBuilder b, SceneObject canvas)
    {
        // One source on the canvas is shared by its clicks. It neither loops nor plays on awake,
        // so it is silent until the UiClickSound below uses it.
        var source = b.Component<AudioSource>(canvas);
        AudioSourceDesign._volume(source, 0.7f);
        AudioSourceDesign._pitch(source, 1f);
        AudioSourceDesign.Loop(source, false);
        AudioSourceDesign.PlayOnAwake(source, false);
        AudioSourceDesign.ClipName(source, "UiClick");
        AudioSourceDesign.Bus(source, AudioBus.Ui);
        UiClickSoundDesign._clickSource(b.Component<UiClickSound>(canvas), source);
    }

    /// <summary>A light, rounded menu button with its label in a child that fills it.</summary>
    public static SceneObject MenuButton(SceneBuilder b, string id, string label, string parent, Vec2 at, CallbackList calls,
        (string Title, string Description)? confirm = null, Vec2? size = null, float font = 26f, Rgba? tint = null, Vec2? anchor = null, Vec2? pivot = null)
    {
        // One point serves as both anchors, so the button keeps its size whatever the parent's. By
        // default that is the parent's top centre with the pivot on the button's top edge: at y =
        // 100 a button 56 high covers 100 to 156.
        Vec2 a = anchor ?? new Vec2(0.5f, 0f);
        SceneObject o = UiObjects.Rect(b, id, label + " Button", parent, a, a, pivot ?? new Vec2(0.5f, 0f), size ?? new Vec2(340, 56), at);
        Image(b, o, ButtonColor, raycast: true, roundness: 0.35f);
        Button(b, o, calls, confirm, tint ?? MenuTint);
        // The label is a child named by the button's id plus "-label", so the button's rect must
        // be placed first. Navigators use the plain id, where the UiButton is.
        Text(b, UiObjects.Fill(b, id + "-label", label + " Label", id), label, font);
        return o;
    }
}
