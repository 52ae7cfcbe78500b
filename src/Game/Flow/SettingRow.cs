/*
 * Steps one player setting through its values and shows the result on a label. Button presses and
 * Left or Right both end in Step, which builds a changed copy of the settings held by GameSaves,
 * saves it, has SettingsApplier put it into effect and then redraws the label. The row keeps no
 * value of its own: Step and Refresh read the shared settings afresh on each call. Another row
 * changing the same setting would therefore leave this label stale until its next Refresh.
 */
using System.Globalization;
using Tarvo.Core.Designer;
using Tarvo.Core.Engine;
using Tarvo.Core.Rendering;
using Tarvo.Core.UI;
using Tarvo.Game.Rendering;
using Tarvo.Game.Saves;
using Tarvo.Game.UI;

namespace Tarvo.Game.Flow;

/// <summary>
/// One line of the settings page. Pressing it (click, tap, Enter, the gamepad's south button) steps
/// the setting to its next value, wrapping round; Left and Right step it down and up. Each change is
/// saved and applied at once.
/// </summary>
[OnePerObject]
public sealed class SettingRow : Component, IMenuAdjustable
{
    /// <summary>
    /// Kept in ascending order, so that Right raises the sensitivity and Left lowers it.
    /// </summary>
    private static readonly float[] Sensitivities = [0.25f, 0.5f, 0.75f, 1f, 1.25f, 1.5f, 2f, 2.5f, 3f, 4f, 5f];
    private static readonly AntiAliasing[] AntiAliasings = [AntiAliasing.Off, AntiAliasing.Fast, AntiAliasing.Multisample];
    private static readonly FullScreenMode[] WindowModes = [FullScreenMode.Windowed, FullScreenMode.MaximizedWindow, FullScreenMode.FullScreenWindow];

    [Tooltip("The setting this line changes")]
    public SettingKind Setting;

    [Tooltip("Shows the setting's name and value")]
    public TextDisplay? Label;

    /// <summary>
    /// The listener is added at creation, not in OnEnabled, so enabling the row again does not add
    /// a second one and step twice per press. Without a button the row can still be changed through
    /// Adjust.
    /// </summary>
    protected override void OnCreated()
    {
        UiButton? button = GetComponent<UiButton>();
        button?.OnClick.AddListener(() => Step(1, wrap: true));
    }

    /// <summary>
    /// Picks up changes made to the settings while the row was disabled.
    /// </summary>
    protected override void OnEnabled() => Refresh();

    public void Adjust(int direction) => Step(Math.Sign(direction), wrap: false);

    /// <summary>Moves the setting one value up or down; at either end it wraps when asked to, else stays.</summary>
    public void Step(int direction, bool wrap)
    {
        GameSaves saves = GameSaves.Of(Engine);
        GameSettings s = saves.Settings;
        // Volumes are stepped as whole tenths, 0 to 10, hence the count of 11: 0.7 becomes 7, then
        // 8, and is stored as 0.8. Rounding comes before the cast because a float product just
        // under 7 would be cut to 6. A window mode outside the list is stepped from index 0.
        GameSettings changed = Setting switch
        {
            SettingKind.LookSensitivity => s with { LookSensitivity = Sensitivities[Next(IndexOf(Sensitivities, s.LookSensitivity), direction, Sensitivities.Length, wrap)] },
            SettingKind.InvertY => s with { InvertY = !s.InvertY },
            SettingKind.Volume => s with { Volume = Next((int)MathF.Round(s.Volume * 10f), direction, 11, wrap) / 10f },
            SettingKind.MusicVolume => s with { MusicVolume = Next((int)MathF.Round(s.MusicVolume * 10f), direction, 11, wrap) / 10f },
            SettingKind.Shadows => s with { Shadows = !s.Shadows },
            SettingKind.VSync => s with { VSync = !s.VSync },
            SettingKind.WindowMode => s with { WindowMode = WindowModes[Next(Math.Max(0, Array.IndexOf(WindowModes, s.WindowMode)), direction, WindowModes.Length, wrap)] },
            SettingKind.Ghost => s with { Ghost = !s.Ghost },
            SettingKind.CameraRecentring => s with { CameraRecentring = !s.CameraRecentring },
            SettingKind.AntiAliasing => s with { AntiAliasing = AntiAliasings[Next(Array.IndexOf(AntiAliasings, EffectiveAntiAliasing(s)), direction, AntiAliasings.Length, wrap)] },
            SettingKind.CameraShake => s with { CameraShake = !s.CameraShake },
            _ => s,
        };
        // At the end of a list without wrapping nothing differs, so the save and the walk over the
        // scene's objects in Apply are skipped.
        if (changed == s) return;
        saves.ChangeSettings(changed);
        // Passing false makes Apply turn shadows on as well as off, and return to a plain window,
        // which it leaves alone at a scene's start.
        SettingsApplier.Apply(Engine, saves.Settings, startingScene: false);
        Refresh();
    }

    public void Refresh()
    {
        if (!EngineObject.IsLive(Label)) return;
        GameSettings s = GameSaves.Of(Engine).Settings;
        Label!.Text = Setting switch
        {
            SettingKind.LookSensitivity => "Look sensitivity   < " + s.LookSensitivity.ToString("0.##", CultureInfo.InvariantCulture) + " >",
            SettingKind.InvertY => "Invert look up/down   < " + OnOff(s.InvertY) + " >",
            SettingKind.Volume => "Volume   < " + ((int)MathF.Round(s.Volume * 100f)).ToString(CultureInfo.InvariantCulture) + "% >",
            SettingKind.MusicVolume => "Music   < " + ((int)MathF.Round(s.MusicVolume * 100f)).ToString(CultureInfo.InvariantCulture) + "% >",
            SettingKind.Shadows => "Shadows   < " + OnOff(s.Shadows) + " >",
            SettingKind.VSync => "Vertical sync   < " + OnOff(s.VSync) + " >",
            SettingKind.WindowMode => "Window   < " + ModeName(s.WindowMode) + " >",
            SettingKind.Ghost => "Ghost of your best   < " + OnOff(s.Ghost) + " >",
            SettingKind.CameraRecentring => "Camera recentring   < " + OnOff(s.CameraRecentring) + " >",
            SettingKind.AntiAliasing => AntiAliasingLabel(EffectiveAntiAliasing(s)),
            SettingKind.CameraShake => "Camera shake   < " + OnOff(s.CameraShake) + " >",
            _ => string.Empty,
        };
    }

    /// <summary>
    /// Step and Refresh both go through this, so a press moves on from the value the label shows,
    /// even where the stored choice resolves to another.
    /// </summary>
    private static AntiAliasing EffectiveAntiAliasing(GameSettings s) => AntiAliasingChoice.Resolve(s.AntiAliasing, s.LastRenderer);

    // The window's multisampling is fixed when it opens, so a change shows until the game starts again.
    private static string AntiAliasingLabel(AntiAliasing value)
    {
        string name = value switch { AntiAliasing.Off => "Off", AntiAliasing.Fast => "Fast", _ => "Multisample" };
        string label = "Anti-aliasing   < " + name + " >";
        return value == WindowAntiAliasing.Active ? label : label + "  (next start)";
    }

    private static string OnOff(bool on) => on ? "On" : "Off";

    private static string ModeName(FullScreenMode mode) => mode switch
    {
        FullScreenMode.FullScreenWindow or FullScreenMode.ExclusiveFullScreen => "Full screen",
        FullScreenMode.MaximizedWindow => "Maximised",
        _ => "Windowed",
    };

    // Bools toggle either way; lists move by one, wrapping only when pressed.
    private static int Next(int index, int direction, int count, bool wrap)
    {
        int next = index + direction;
        // The remainder keeps the sign of a negative number in C#, so count is added before the
        // second one: from 0 down by 1 with 11 values, -1 becomes 10.
        if (wrap) return ((next % count) + count) % count;
        return Math.Clamp(next, 0, count - 1);
    }

    /// <summary>
    /// Finds the nearest listed value, so a saved number that is not in the list still has a place
    /// to step from: 1.1 gives the index of 1. On a tie the earlier entry wins, so 1.75 counts as
    /// 1.5.
    /// </summary>
    private static int IndexOf(float[] values, float value)
    {
        int best = 0;
        for (int i = 1; i < values.Length; i++)
            if (MathF.Abs(values[i] - value) < MathF.Abs(values[best] - value)) best = i;
        return best;
    }
}
