using System.Buffers;
using System.Text.Json;
using System.Text.Json.Serialization;

namespace HomeShop.Server.Http;

/// <summary>
/// A catalogue answer serialised once with every favourite mark "0", and where each goods'
/// mark sits in the bytes: the answer for any caller is those bytes with the marks of the
/// caller's favourites turned to "1" (the same length), so no caller's answer is serialised
/// again, and a caller without favourites among these goods gets the bytes as they are.
/// </summary>
public sealed class MarkedFragment
{
    private static readonly byte[] MarkKey = "\"is_collect\":\""u8.ToArray();
    private readonly byte[] _utf8;
    private readonly Dictionary<int, List<int>> _marks;   // goods id → offsets of its "0"s

    /// <param name="value">The answer, with every mark "0".</param>
    /// <param name="markedIds">The goods ids of the marks, in the order they are written.</param>
    public MarkedFragment(object value, IEnumerable<int> markedIds)
    {
        _utf8 = JsonSerializer.SerializeToUtf8Bytes(value, value.GetType(), WireJson.Options);
        _marks = new Dictionary<int, List<int>>();
        // Keys and values are escaped JSON, so the mark's key appears nowhere else unescaped.
        int from = 0;
        foreach (var id in markedIds)
        {
            int at = _utf8.AsSpan(from).IndexOf(MarkKey);
            if (at < 0) throw new InvalidOperationException("An answer has fewer favourite marks than goods.");
            int digit = from + at + MarkKey.Length;
            if (_utf8[digit] != (byte)'0') throw new InvalidOperationException("A favourite mark is not \"0\".");
            if (!_marks.TryGetValue(id, out var offsets)) _marks[id] = offsets = new List<int>(1);
            offsets.Add(digit);
            from = digit + 1;
        }
        if (_utf8.AsSpan(from).IndexOf(MarkKey) >= 0) throw new InvalidOperationException("An answer has more favourite marks than goods.");
    }

    /// <summary>This answer as the holder of <paramref name="favourites"/> gets it.</summary>
    public Marked For(IReadOnlySet<int> favourites) => new(this, favourites);

    /// <summary>Writes the answer with the marks of <paramref name="favourites"/> set.</summary>
    internal void Write(Utf8JsonWriter writer, IReadOnlySet<int> favourites)
    {
        bool any = false;
        if (favourites.Count > 0)
        {
            if (favourites.Count < _marks.Count)
            {
                foreach (var id in favourites) if (_marks.ContainsKey(id)) { any = true; break; }
            }
            else
            {
                foreach (var id in _marks.Keys) if (favourites.Contains(id)) { any = true; break; }
            }
        }
        if (!any)
        {
            writer.WriteRawValue(_utf8, skipInputValidation: true);
            return;
        }
        var copy = ArrayPool<byte>.Shared.Rent(_utf8.Length);
        try
        {
            _utf8.CopyTo(copy, 0);
            foreach (var (id, offsets) in _marks)
                if (favourites.Contains(id))
                    foreach (var at in offsets) copy[at] = (byte)'1';
            writer.WriteRawValue(copy.AsSpan(0, _utf8.Length), skipInputValidation: true);
        }
        finally
        {
            ArrayPool<byte>.Shared.Return(copy);
        }
    }

    /// <summary>A cached answer with the caller's favourites, as an envelope's data.</summary>
    [JsonConverter(typeof(MarkedConverter))]
    public readonly record struct Marked(MarkedFragment Fragment, IReadOnlySet<int> Favourites);

    public sealed class MarkedConverter : JsonConverter<Marked>
    {
        public override Marked Read(ref Utf8JsonReader reader, Type typeToConvert, JsonSerializerOptions options) =>
            throw new NotSupportedException();

        public override void Write(Utf8JsonWriter writer, Marked value, JsonSerializerOptions options) =>
            value.Fragment.Write(writer, value.Favourites);
    }
}
