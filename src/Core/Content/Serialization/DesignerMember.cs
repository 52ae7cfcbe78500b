using System.Text.Json;
using Tarvo.Core.Mathematics;

namespace Tarvo.Core.Content.Serialization;

/// <summary>
/// One stored designer value of a type: a public field, or a field or property marked for
/// designers. Reads and writes go through the accessors generated with the type's assembly, and the
/// common kinds (numbers, flags, vectors, text) are read straight from the JSON into the member
/// without boxing.
/// </summary>
internal sealed class DesignerMember
{
    private readonly Func<object, object?> _get;
    private readonly Action<object, object?> _set;
    private readonly Action<object, float>? _setFloat;
    private readonly Action<object, int>? _setInt;
    private readonly Action<object, bool>? _setBool;
    private readonly Action<object, Vec3>? _setVec3;
    private readonly Action<object, string?>? _setString;
    private readonly Action<object, LayerBits>? _setLayerBits;
    private readonly Action<object, object>? _copy;

    public DesignerMember(MemberBinder binder)
    {
        Name = binder.Name;
        Utf8Name = System.Text.Encoding.UTF8.GetBytes(binder.Name);
        Type = binder.Type;
        Kind = DesignerMembers.KindOf(binder.Type);
        Geometry = binder.Geometry;
        if (!double.IsNaN(binder.Min) || !double.IsNaN(binder.Max))
            Range = new NumberRange(double.IsNaN(binder.Min) ? double.NegativeInfinity : binder.Min, double.IsNaN(binder.Max) ? double.PositiveInfinity : binder.Max);
        _get = binder.Get;
        _set = binder.Set;
        _setFloat = binder.SetFloat;
        _setInt = binder.SetInt;
        _setBool = binder.SetBool;
        _setVec3 = binder.SetVec3;
        _setString = binder.SetString;
        _setLayerBits = binder.SetLayerBits;
        // Only the kinds a copy shares as they are: a reference, a list or a record needs the copier's own care.
        if (Kind is ValueKind.Bool or ValueKind.Integer or ValueKind.Float or ValueKind.Double or ValueKind.String or ValueKind.Enum
            or ValueKind.Vec2 or ValueKind.Vec3 or ValueKind.Quat or ValueKind.Rgba or ValueKind.LayerBits or ValueKind.AssetRef)
            _copy = binder.Copy;
    }

    public string Name { get; }
    public byte[] Utf8Name { get; }
    public Type Type { get; }

    /// <summary>How the value is stored, classified once per member rather than per value read.</summary>
    public ValueKind Kind { get; }

    /// <summary>The range rule of a value that places or sizes something; null for other values.</summary>
    public Designer.GeometryAttribute? Geometry { get; }

    /// <summary>The documented bounds of a numeric value; null where none are given.</summary>
    public NumberRange? Range { get; }

    /// <summary>Refuses a number outside the member's documented bounds.</summary>
    public void CheckRange(object? value)
    {
        if (Range is not { } range) return;
        switch (value)
        {
            case float f: range.Check(f); break;
            case double d: range.Check(d); break;
            case int i: range.Check(i); break;
            case long l: range.Check(l); break;
            case short or byte or sbyte or ushort or uint or ulong: range.Check(Convert.ToDouble(value, System.Globalization.CultureInfo.InvariantCulture)); break;
        }
    }

    public object? Get(object owner) => _get(owner);

    public void Set(object owner, object? value) => _set(owner, value);

    /// <summary>Gives <paramref name="to"/> the value <paramref name="from"/> has, without boxing; false for the kinds a copy must remap or duplicate.</summary>
    public bool TryCopy(object from, object to)
    {
        if (_copy is null) return false;
        _copy(from, to);
        return true;
    }

    /// <summary>Reads and sets the value in one step for the common kinds; false for the others, which go through <see cref="ValueReader.Read"/>.</summary>
    public bool TrySetDirect(object owner, JsonElement e)
    {
        if (_setFloat is not null)
        {
            float f = ValueReader.ReadFloat(e);
            if (Geometry is { } rule) GeometryCheck.Member(f, rule);
            Range?.Check(f);
            _setFloat(owner, f);
            return true;
        }
        if (_setVec3 is not null)
        {
            Vec3 v = ValueReader.ReadVec3(e);
            if (Geometry is { } rule) GeometryCheck.Member(v, rule);
            _setVec3(owner, v);
            return true;
        }
        if (_setInt is not null)
        {
            if (e.ValueKind != JsonValueKind.Number) throw ValueReader.Wrong("an integer", e);
            if (!e.TryGetInt32(out int i)) throw new ContentPathError($"{e.GetRawText()} is not a whole number that fits Int32");
            Range?.Check(i);
            _setInt(owner, i);
            return true;
        }
        if (_setBool is not null)
        {
            _setBool(owner, e.ValueKind switch
            {
                JsonValueKind.True => true,
                JsonValueKind.False => false,
                _ => throw ValueReader.Wrong("true or false", e),
            });
            return true;
        }
        if (_setLayerBits is not null)
        {
            _setLayerBits(owner, ValueReader.ReadLayerBits(e));
            return true;
        }
        if (_setString is not null)
        {
            if (e.ValueKind is not (JsonValueKind.String or JsonValueKind.Null)) throw ValueReader.Wrong("a string", e);
            _setString(owner, e.GetString());
            return true;
        }
        return false;
    }

    /// <summary>
    /// As <see cref="TrySetDirect"/>, straight off a reader standing on the value. False when the
    /// member is of another kind or the value is not in the usual shape; the reader may then be
    /// anywhere inside the value, and the caller reads it again the long way (which words the fault).
    /// </summary>
    public bool TrySetFrom(object owner, ref Utf8JsonReader r)
    {
        if (_setFloat is not null)
        {
            if (!TokenValues.TryFloat(ref r, out float f)) return false;
            if (Geometry is { } rule) GeometryCheck.Member(f, rule);
            Range?.Check(f);
            _setFloat(owner, f);
            return true;
        }
        if (_setVec3 is not null)
        {
            if (!TokenValues.TryVec3(ref r, out Vec3 v)) return false;
            if (Geometry is { } rule) GeometryCheck.Member(v, rule);
            _setVec3(owner, v);
            return true;
        }
        if (_setInt is not null)
        {
            if (r.TokenType != JsonTokenType.Number || !r.TryGetInt32(out int i)) return false;
            Range?.Check(i);
            _setInt(owner, i);
            return true;
        }
        if (_setBool is not null)
        {
            if (r.TokenType is not (JsonTokenType.True or JsonTokenType.False)) return false;
            _setBool(owner, r.TokenType == JsonTokenType.True);
            return true;
        }
        if (_setLayerBits is not null)
        {
            if (!TokenValues.TryLayerBits(ref r, out LayerBits bits)) return false;
            _setLayerBits(owner, bits);
            return true;
        }
        if (_setString is not null)
        {
            if (r.TokenType is not (JsonTokenType.String or JsonTokenType.Null)) return false;
            _setString(owner, r.TokenType == JsonTokenType.Null ? null : r.GetString());
            return true;
        }
        return false;
    }
}
