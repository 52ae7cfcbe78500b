using System.Runtime.InteropServices;
using System.Text.Json;

namespace Tarvo.Core.Content.Serialization;

/// <summary>
/// A property's name as it stands in the file. A name without escapes is compared byte for byte
/// against known names, skipping the document look-up each <see cref="JsonProperty.NameEquals(ReadOnlySpan{byte})"/> makes;
/// a name with escapes is compared unescaped, as before.
/// </summary>
internal readonly ref struct PropertyName
{
    private readonly JsonProperty _property;
    private readonly ReadOnlySpan<byte> _raw;
    private readonly bool _plain;

    public PropertyName(JsonProperty property)
    {
        _property = property;
        _raw = JsonMarshal.GetRawUtf8PropertyName(property);
        _plain = _raw.IndexOf((byte)'\\') < 0;
    }

    public bool Is(ReadOnlySpan<byte> utf8) => _plain ? _raw.SequenceEqual(utf8) : _property.NameEquals(utf8);
}
