/*
 * Polls the keys every frame and flips the forced input type on the scene's input source when a
 * held key and a newly pressed key coincide. OnFrame checks both lists through AnyKey before it
 * touches InputModule, so the scene search can only run on a frame when the chord fires. The
 * source it finds is kept for later presses.
 */
using Tarvo.Controller.Input;
using Tarvo.Core.Designer;
using Tarvo.Core.Engine;
using Tarvo.Core.Input;

namespace Tarvo.InputDebug;

/// <summary>
/// Debug chord (by default Control held, Insert pressed) that swaps the character's input between the
/// touch controls and the keyboard, mouse and gamepad.
/// </summary>
[OnePerObject]
public sealed class ToggleInputType : Component
{
    private InputSource? _input;

    [DesignerField, Tooltip("Collection of keys that must be held to trigger the swap. NOTE: Only one needs to be held to count")]
    private Key[] _holdKeys;

    [DesignerField, Tooltip("Collection of keys that must be pushed to trigger the swap. NOTE: Only one needs to be pushed to count")]
    private Key[] _pressKeys;

    public ToggleInputType()
    {
        _holdKeys = [Key.LeftControl, Key.RightControl];
        _pressKeys = [Key.Insert];
    }

    private InputSource? InputModule
    {
        get
        {
            if (_input is not null && !_input.IsDestroyed) return _input;
            _input = Engine.FindFirstObjectOfType<InputSource>();
            return _input;
        }
    }

    protected override void OnFrame()
    {
        InputState keys = Engine.Input;
        if (!AnyKey(keys, _holdKeys, down: false) || !AnyKey(keys, _pressKeys, down: true)) return;
        InputSource? source = InputModule;
        if (source is null) return;
        // Any setting other than Virtual goes to Virtual first; from there the chord alternates
        // between Standard and Virtual.
        source.ForcedInputType = source.ForcedInputType == ForcedInputType.Virtual ? ForcedInputType.Standard : ForcedInputType.Virtual;
    }

    // An empty list counts as satisfied.
    private static bool AnyKey(InputState keys, Key[]? list, bool down)
    {
        if (list is null || list.Length == 0) return true;
        for (int i = 0; i < list.Length; i++)
        {
            Key k = list[i];
            // None, Count and anything beyond them are skipped, so a list holding only such
            // entries is not empty and never satisfies the chord.
            if (k <= Key.None || k >= Key.Count) continue;
            if (down ? keys.GetKeyDown(k) : keys.GetKey(k)) return true;
        }
        return false;
    }
}
