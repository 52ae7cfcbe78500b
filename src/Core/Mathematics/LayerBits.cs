/*
 * Wraps an int in which bit n stands for layer n. Of makes the mask of one layer, | joins masks, &
 * intersects them and Contains tests a single bit. Implicit conversions run both ways, so an int
 * is taken as a finished mask: 3 means layers 0 and 1, while Of(3) is 8.
 */
namespace Tarvo.Core.Mathematics;

/// <summary>32-bit mask of physics layers. All bits set is every layer; 0 is none.</summary>
public readonly struct LayerBits : IEquatable<LayerBits>
{
    public readonly int Value;

    public LayerBits(int value) { Value = value; }

    public static readonly LayerBits Everything = new(-1);
    public static readonly LayerBits Nothing = new(0);

    public static LayerBits Of(int layer)
    {
        // The cast turns a negative layer into a huge number, so one test covers both ends. C#
        // uses only the low five bits of the shift count, so layer 32 would otherwise become layer
        // 0.
        if ((uint)layer > 31) throw new ArgumentOutOfRangeException(nameof(layer), layer, "Layers run from 0 to 31.");
        return new LayerBits(1 << layer);
    }

    public bool Contains(int layer) => (uint)layer <= 31 && (Value & (1 << layer)) != 0;

    public static implicit operator int(LayerBits bits) => bits.Value;
    public static implicit operator LayerBits(int value) => new(value);
    public static LayerBits operator |(LayerBits a, LayerBits b) => new(a.Value | b.Value);
    public static LayerBits operator &(LayerBits a, LayerBits b) => new(a.Value & b.Value);

    public bool Equals(LayerBits other) => Value == other.Value;
    public override bool Equals(object? obj) => obj is LayerBits l && l.Value == Value;
    public override int GetHashCode() => Value;
    public static bool operator ==(LayerBits a, LayerBits b) => a.Value == b.Value;
    public static bool operator !=(LayerBits a, LayerBits b) => a.Value != b.Value;
    public override string ToString() => Value.ToString(System.Globalization.CultureInfo.InvariantCulture);
}
