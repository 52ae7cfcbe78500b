using System.Buffers.Text;
using System.Text.Json;
using Tarvo.Core.Mathematics;

namespace Tarvo.Core.Content.Serialization;

/// <summary>
/// The common stored values read straight off a <see cref="Utf8JsonReader"/>, in the shape the
/// writer produces. Each try answers false, without a message, for anything else (a fault or a
/// rarer spelling); the caller then reads that one value again through <see cref="ValueReader"/>,
/// which accepts every spelling and words every fault. So the messages live in one place.
/// </summary>
internal static class TokenValues
{
    /// <summary>At a number: its value as a float, false for anything else or a number that is not a finite float.</summary>
    public static bool TryFloat(ref Utf8JsonReader r, out float value)
    {
        value = 0f;
        if (r.TokenType != JsonTokenType.Number) return false;
        if (!Utf8Parser.TryParse(r.ValueSpan, out double d, out int used) || used != r.ValueSpan.Length) return false;
        value = (float)d;
        // Non-finite or too large for a float: the long way words the fault.
        return float.IsFinite(value);
    }

    /// <summary>At an array: exactly <paramref name="into"/>.Length numbers.</summary>
    public static bool TryFloats(ref Utf8JsonReader r, scoped Span<float> into)
    {
        if (r.TokenType != JsonTokenType.StartArray) return false;
        for (int i = 0; i < into.Length; i++)
            if (!r.Read() || !TryFloat(ref r, out into[i])) return false;
        return r.Read() && r.TokenType == JsonTokenType.EndArray;
    }

    public static bool TryVec3(ref Utf8JsonReader r, out Vec3 value)
    {
        Span<float> v = stackalloc float[3];
        bool ok = TryFloats(ref r, v);
        value = new Vec3(v[0], v[1], v[2]);
        return ok;
    }

    /// <summary>A rotation as its four components (the Euler form goes the long way).</summary>
    public static bool TryQuat(ref Utf8JsonReader r, out Quat value)
    {
        Span<float> q = stackalloc float[4];
        bool ok = TryFloats(ref r, q);
        value = new Quat(q[0], q[1], q[2], q[3]);
        return ok;
    }

    /// <summary>At a string: the layer it names.</summary>
    public static bool TryLayer(ref Utf8JsonReader r, out int layer)
    {
        layer = r.TokenType == JsonTokenType.String ? LayerIndex(ref r) : -1;
        return layer >= 0;
    }

    /// <summary>At an array of layer names: their mask.</summary>
    public static bool TryLayerBits(ref Utf8JsonReader r, out LayerBits value)
    {
        value = default;
        if (r.TokenType != JsonTokenType.StartArray) return false;
        int mask = 0;
        while (r.Read() && r.TokenType != JsonTokenType.EndArray)
        {
            if (!TryLayer(ref r, out int layer)) return false;
            mask |= 1 << layer;
        }
        value = new LayerBits(mask);
        return true;
    }

    private static int LayerIndex(ref Utf8JsonReader r)
    {
        byte[]?[] names = ValueReader.LayerNamesUtf8;
        for (int i = 0; i < names.Length; i++)
            if (names[i] is { } utf8 && r.ValueTextEquals(utf8)) return i;
        return -1;
    }

    /// <summary>At an object: { "keys": [[time, value, in, out], ...] } with a few keys (a long curve goes the long way).</summary>
    public static bool TryCurve(ref Utf8JsonReader r, out Curve? value)
    {
        value = null;
        if (r.TokenType != JsonTokenType.StartObject) return false;
        if (!r.Read() || r.TokenType != JsonTokenType.PropertyName || !r.ValueTextEquals("keys"u8)) return false;
        if (!r.Read() || r.TokenType != JsonTokenType.StartArray) return false;
        Span<Keyframe> keys = stackalloc Keyframe[MaxShortCurve];
        Span<float> k = stackalloc float[4];
        int n = 0;
        while (r.Read() && r.TokenType != JsonTokenType.EndArray)
        {
            if (n == MaxShortCurve || !TryFloats(ref r, k)) return false;
            keys[n++] = new Keyframe(k[0], k[1], k[2], k[3]);
        }
        if (!r.Read() || r.TokenType != JsonTokenType.EndObject) return false;
        value = Curve.Adopt(keys[..n].ToArray());
        return true;
    }

    private const int MaxShortCurve = 16;

    /// <summary>
    /// After a try gave up somewhere inside the value that began at <paramref name="depth"/>: moves
    /// to that value's last token, so reading goes on with what follows it.
    /// </summary>
    public static void SkipRest(ref Utf8JsonReader r, int depth)
    {
        if (r.CurrentDepth == depth && r.TokenType is JsonTokenType.StartObject or JsonTokenType.StartArray)
        {
            r.Skip();
            return;
        }
        while (r.CurrentDepth > depth) r.Read();
    }

    /// <summary>What the reader stands on, in the words of <see cref="ValueReader.Describe"/>.</summary>
    public static string Describe(ref Utf8JsonReader r) => r.TokenType switch
    {
        JsonTokenType.StartObject => "an object",
        JsonTokenType.StartArray => "an array",
        JsonTokenType.String => "the string " + Shorten("\"" + System.Text.Encoding.UTF8.GetString(r.ValueSpan) + "\""),
        JsonTokenType.Number => "the number " + Shorten(System.Text.Encoding.UTF8.GetString(r.ValueSpan)),
        JsonTokenType.True => "true",
        JsonTokenType.False => "false",
        JsonTokenType.Null => "null",
        _ => "nothing",
    };

    public static ContentPathError Wrong(string expected, ref Utf8JsonReader r) => new($"expected {expected}, found {Describe(ref r)}");

    private static string Shorten(string s) => s.Length <= 40 ? s : s[..37] + "...";
}
