using System.Linq.Expressions;
using System.Reflection;
using System.Text.Json;
using Tarvo.Core.Mathematics;

namespace Tarvo.Core.Content.Serialization;

/// <summary>
/// One stored designer value of a type: a field or a property with a private setter. Reads and
/// writes go through delegates compiled once per member, and the common kinds (numbers, flags,
/// vectors, text) are read straight from the JSON into the member without boxing.
/// </summary>
internal sealed class DesignerMember
{
    private readonly FieldInfo? _field;
    private readonly PropertyInfo? _property;
    private readonly Func<object, object?> _get;
    private readonly Action<object, object?> _set;
    private readonly Action<object, float>? _setFloat;
    private readonly Action<object, int>? _setInt;
    private readonly Action<object, bool>? _setBool;
    private readonly Action<object, Vec3>? _setVec3;
    private readonly Action<object, string?>? _setString;
    private readonly Action<object, LayerBits>? _setLayerBits;

    public DesignerMember(string name, FieldInfo field) : this(name, field.FieldType, field, field.IsInitOnly)
    {
        _field = field;
        Geometry = field.GetCustomAttribute<Designer.GeometryAttribute>();
        Range = NumberRange.Of(field);
    }

    public DesignerMember(string name, PropertyInfo property) : this(name, property.PropertyType, property, false)
    {
        _property = property;
        Geometry = property.GetCustomAttribute<Designer.GeometryAttribute>();
        Range = NumberRange.Of(property);
    }

    private DesignerMember(string name, Type type, MemberInfo member, bool readOnly)
    {
        Name = name;
        Utf8Name = System.Text.Encoding.UTF8.GetBytes(name);
        Type = type;
        Kind = DesignerMembers.KindOf(type);
        // A struct owner is boxed and would be written through a copy; read-only fields cannot be assigned by a compiled setter.
        bool compiled = member.DeclaringType is { IsValueType: false } && !readOnly && System.Runtime.CompilerServices.RuntimeFeature.IsDynamicCodeCompiled;
        if (!compiled)
        {
            _get = owner => member is FieldInfo f ? f.GetValue(owner) : ((PropertyInfo)member).GetValue(owner);
            _set = (owner, value) =>
            {
                if (member is FieldInfo f) f.SetValue(owner, value);
                else ((PropertyInfo)member).SetValue(owner, value);
            };
            return;
        }
        _get = CompileGetter(member);
        // Each compiled delegate costs a fraction of a millisecond the first time a type is met (in
        // play, when a section brings a new kind of component): the common kinds set a boxed value
        // through their typed setter, with the same unboxing and cast the compiled one would do.
        if (type == typeof(float)) { Action<object, float> s = _setFloat = CompileSetter<float>(member); _set = (o, v) => s(o, (float)v!); }
        else if (type == typeof(int)) { Action<object, int> s = _setInt = CompileSetter<int>(member); _set = (o, v) => s(o, (int)v!); }
        else if (type == typeof(bool)) { Action<object, bool> s = _setBool = CompileSetter<bool>(member); _set = (o, v) => s(o, (bool)v!); }
        else if (type == typeof(Vec3)) { Action<object, Vec3> s = _setVec3 = CompileSetter<Vec3>(member); _set = (o, v) => s(o, (Vec3)v!); }
        else if (type == typeof(string)) { Action<object, string?> s = _setString = CompileSetter<string?>(member); _set = (o, v) => s(o, (string?)v); }
        else if (type == typeof(LayerBits)) { Action<object, LayerBits> s = _setLayerBits = CompileSetter<LayerBits>(member); _set = (o, v) => s(o, (LayerBits)v!); }
        else _set = CompileSetter<object?>(member);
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

    private static Func<object, object?> CompileGetter(MemberInfo member)
    {
        ParameterExpression owner = Expression.Parameter(typeof(object), "owner");
        Expression access = Access(Expression.Convert(owner, member.DeclaringType!), member);
        return Expression.Lambda<Func<object, object?>>(Expression.Convert(access, typeof(object)), owner).Compile();
    }

    private static Action<object, T> CompileSetter<T>(MemberInfo member)
    {
        ParameterExpression owner = Expression.Parameter(typeof(object), "owner");
        ParameterExpression value = Expression.Parameter(typeof(T), "value");
        Expression access = Access(Expression.Convert(owner, member.DeclaringType!), member);
        Expression converted = typeof(T) == access.Type ? value : Expression.Convert(value, access.Type);
        return Expression.Lambda<Action<object, T>>(Expression.Assign(access, converted), owner, value).Compile();
    }

    private static MemberExpression Access(Expression target, MemberInfo member) => member switch
    {
        FieldInfo f => Expression.Field(target, f),
        _ => Expression.Property(target, (PropertyInfo)member),
    };
}
