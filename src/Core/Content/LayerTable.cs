using Tarvo.Core.Mathematics;

namespace Tarvo.Core.Content;

/// <summary>The project's physics layer names. Layers without a name are stored by number.</summary>
public static class LayerTable
{
    public const int Default = 0;
    public const int TransparentFX = 1;
    public const int IgnoreRaycast = 2;
    public const int Character = 3;
    public const int Water = 4;
    public const int UI = 5;
    public const int Environment = 8;
    public const int Climbable = 9;
    public const int Trigger = 10;
    /// <summary>Rails: solid, in the camera's way like any wall, but never a ledge a climb grabs.</summary>
    public const int Rail = 11;

    private static readonly string?[] s_names = BuildNames();

    private static string?[] BuildNames()
    {
        var names = new string?[32];
        names[Default] = "Default";
        names[TransparentFX] = "TransparentFX";
        names[IgnoreRaycast] = "Ignore Raycast";
        names[Character] = "Character";
        names[Water] = "Water";
        names[UI] = "UI";
        names[Environment] = "Environment";
        names[Climbable] = "Climbable";
        names[Trigger] = "Trigger";
        names[Rail] = "Rail";
        return names;
    }

    /// <summary>The layer's name, or null when the layer has none (or is outside 0 to 31).</summary>
    public static string? NameOf(int layer) => (uint)layer < 32 ? s_names[layer] : null;

    /// <summary>The layer with that exact name, or -1.</summary>
    public static int IndexOf(string name)
    {
        for (int i = 0; i < s_names.Length; i++)
            if (string.Equals(s_names[i], name, StringComparison.Ordinal)) return i;
        return -1;
    }

    /// <summary>A mask of the named layers; throws for an unknown name.</summary>
    public static LayerBits Mask(params string[] names)
    {
        int value = 0;
        foreach (string n in names)
        {
            int i = IndexOf(n);
            if (i < 0) throw new ArgumentException($"Unknown layer name '{n}'.", nameof(names));
            value |= 1 << i;
        }
        return new LayerBits(value);
    }
}
