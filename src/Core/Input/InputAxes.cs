using Tarvo.Core.Mathematics;

namespace Tarvo.Core.Input;

/// <summary>
/// The input manager: named axes and buttons over the keyboard, mouse and gamepad. Unknown names
/// raise an error, because a misspelt input name is a programming error.
/// </summary>
public sealed class InputAxes
{
    private readonly InputState _state;
    private readonly List<InputAxisDefinition> _definitions = [];
    private readonly Dictionary<string, int> _index = new(StringComparer.Ordinal);
    private float[] _smoothed = [];
    private float[] _raw = [];
    private bool[] _held = [];
    private bool[] _prevHeld = [];
    private string?[] _askedAs = [];

    internal InputAxes(InputState state)
    {
        _state = state;
        foreach (InputAxisDefinition d in Defaults()) Define(d);
    }

    /// <summary>Adds a named input, or replaces the one of the same name.</summary>
    public void Define(InputAxisDefinition definition)
    {
        if (_index.TryGetValue(definition.Name, out int i))
        {
            _definitions[i] = definition;
            return;
        }
        _index[definition.Name] = _definitions.Count;
        _definitions.Add(definition);
        Array.Resize(ref _smoothed, _definitions.Count);
        Array.Resize(ref _raw, _definitions.Count);
        Array.Resize(ref _held, _definitions.Count);
        Array.Resize(ref _prevHeld, _definitions.Count);
        Array.Resize(ref _askedAs, _definitions.Count);
    }

    public bool IsDefined(string name) => Find(name) >= 0;

    /// <summary>The smoothed value, -1 to 1 for keys and sticks; mouse axes are unbounded.</summary>
    public float GetAxis(string name) => _smoothed[IndexOf(name)];

    /// <summary>The unsmoothed value: -1, 0 or 1 for keys, the stick value past its dead zone.</summary>
    public float GetAxisRaw(string name) => _raw[IndexOf(name)];

    public bool GetButton(string name) => _held[IndexOf(name)];

    public bool GetButtonDown(string name)
    {
        int i = IndexOf(name);
        return _held[i] && !_prevHeld[i];
    }

    public bool GetButtonUp(string name)
    {
        int i = IndexOf(name);
        return !_held[i] && _prevHeld[i];
    }

    private int IndexOf(string name)
    {
        int i = Find(name);
        if (i >= 0) return i;
        throw new ArgumentException($"Input \"{name}\" is not defined in the input manager.", nameof(name));
    }

    // Scripts ask by the same string every frame: a literal (one shared instance) or a name read from content.
    // A match by reference among the few names, or the last other instance each was asked by, finds it
    // without hashing the text. Strings do not change and names are unique, so it is the lookup's own answer.
    private int Find(string name)
    {
        ArgumentNullException.ThrowIfNull(name);
        List<InputAxisDefinition> definitions = _definitions;
        string?[] askedAs = _askedAs;
        for (int i = 0; i < definitions.Count; i++)
            if (ReferenceEquals(definitions[i].Name, name) || ReferenceEquals(askedAs[i], name)) return i;
        if (!_index.TryGetValue(name, out int found)) return -1;
        askedAs[found] = name;
        return found;
    }

    internal void Update(float dt)
    {
        for (int i = 0; i < _definitions.Count; i++)
        {
            InputAxisDefinition d = _definitions[i];
            _prevHeld[i] = _held[i];

            float keys = 0f;
            if (Held(d.Positive) || Held(d.AltPositive)) keys += 1f;
            if (Held(d.Negative) || Held(d.AltNegative)) keys -= 1f;
            bool buttons = (d.PadButton is { } b && _state.GetGamepadButton(b)) || (d.AltPadButton is { } b2 && _state.GetGamepadButton(b2));

            if (d.MouseAxis is { } m)
            {
                Vec2 md = _state.MouseDelta;
                float mouse = (m == 0 ? md.X : -md.Y) * d.MouseScale;
                float pad = d.PadAxis is { } pa ? ApplyDeadZone(_state.GetGamepadAxis(pa), d.DeadZone) * (d.InvertPadAxis ? -1f : 1f) : 0f;
                float v = mouse + (pad + keys) * d.PadRate * dt;
                _raw[i] = v;
                _smoothed[i] = v;
                _held[i] = v != 0f;
                continue;
            }

            float stick = d.PadAxis is { } axis ? ApplyDeadZone(_state.GetGamepadAxis(axis), d.DeadZone) * (d.InvertPadAxis ? -1f : 1f) : 0f;
            _held[i] = keys != 0f || buttons || stick != 0f;

            if (keys != 0f)
            {
                float target = keys;
                float current = _smoothed[i];
                if (d.Snap && current * target < 0f) current = 0f;
                _smoothed[i] = MathUtil.MoveTowards(current, target, d.Sensitivity * dt);
                _raw[i] = keys;
            }
            else if (stick != 0f || buttons)
            {
                float v = stick != 0f ? stick : 1f;
                _smoothed[i] = v;
                _raw[i] = v;
            }
            else
            {
                _smoothed[i] = MathUtil.MoveTowards(_smoothed[i], 0f, d.Gravity * dt);
                _raw[i] = 0f;
            }
        }
    }

    private bool Held(Key key) => key != Key.None && _state.GetKey(key);

    private static float ApplyDeadZone(float v, float dead)
    {
        float a = MathF.Abs(v);
        if (a <= dead) return 0f;
        return MathF.Sign(v) * MathF.Min(1f, (a - dead) / (1f - dead));
    }

    private static IEnumerable<InputAxisDefinition> Defaults()
    {
        yield return new InputAxisDefinition { Name = "Horizontal", Positive = Key.D, Negative = Key.A, AltPositive = Key.Right, AltNegative = Key.Left, PadAxis = GamepadAxis.LeftX };
        yield return new InputAxisDefinition { Name = "Vertical", Positive = Key.W, Negative = Key.S, AltPositive = Key.Up, AltNegative = Key.Down, PadAxis = GamepadAxis.LeftY };
        yield return new InputAxisDefinition { Name = "Mouse X", MouseAxis = 0, PadAxis = GamepadAxis.RightX, PadRate = 12f };
        yield return new InputAxisDefinition { Name = "Mouse Y", MouseAxis = 1, PadAxis = GamepadAxis.RightY, PadRate = 8f };
        yield return new InputAxisDefinition { Name = "Jump", Positive = Key.Space, PadButton = GamepadButton.South };
        yield return new InputAxisDefinition { Name = "Run", Positive = Key.LeftShift, AltPositive = Key.RightShift, PadButton = GamepadButton.LeftShoulder, AltPadButton = GamepadButton.LeftStick };
        yield return new InputAxisDefinition { Name = "Submit", Positive = Key.Enter, AltPositive = Key.Space, PadButton = GamepadButton.South };
        yield return new InputAxisDefinition { Name = "Cancel", Positive = Key.Escape, PadButton = GamepadButton.East };
    }
}
