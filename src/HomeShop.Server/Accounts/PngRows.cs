using System.Buffers.Binary;
using System.IO.Compression;

namespace HomeShop.Server.Accounts;

/// <summary>
/// Reads a non-interlaced PNG one row at a time, as premultiplied RGBA, holding only two rows of
/// the picture: Skia decodes PNG only whole, and a small file can hold a very large picture.
/// Every standard colour type and bit depth is read (16-bit samples keep their high byte);
/// colour profiles and gamma are ignored, which suits a 512-pixel avatar.
/// </summary>
internal sealed class PngRows : IDisposable
{
    /// <summary>
    /// Owns the memory stream beneath it, so disposing this releases both.
    /// </summary>
    private readonly ZLibStream _pixels;
    private readonly int _channels, _bitDepth, _colorType, _filterStep;
    private readonly byte[] _palette = new byte[256 * 4];
    private byte[] _previous, _current;

    private PngRows(ZLibStream pixels, int width, int height, int bitDepth, int colorType, byte[] palette, byte[] transparency)
    {
        _pixels = pixels;
        Width = width;
        Height = height;
        _bitDepth = bitDepth;
        _colorType = colorType;
        _channels = colorType switch { 2 => 3, 4 => 2, 6 => 4, _ => 1 };
        // Distance in bytes to the same byte of the pixel on the left: 8 for 16-bit RGBA, and 1
        // when pixels are smaller than a byte.
        _filterStep = Math.Max(1, _channels * bitDepth / 8);
        // Rounded up to whole bytes, as each row starts on a byte: 10 one-bit pixels take 2. The
        // long product keeps wide rows from overflowing before the division.
        var rowBytes = (int)(((long)width * _channels * bitDepth + 7) / 8);
        // Starts as zeros, which is what the filters expect above the first row.
        _previous = new byte[rowBytes];
        _current = new byte[rowBytes];
        // All 256 entries are filled, so any index a row holds can be looked up: colours past the
        // palette are black, alphas past the transparency list opaque.
        for (var i = 0; i < 256; i++)
        {
            var rgb = i * 3 + 2 < palette.Length ? palette.AsSpan(i * 3, 3) : [0, 0, 0];
            var alpha = i < transparency.Length ? transparency[i] : (byte)255;
            _palette[i * 4] = Premultiply(rgb[0], alpha);
            _palette[i * 4 + 1] = Premultiply(rgb[1], alpha);
            _palette[i * 4 + 2] = Premultiply(rgb[2], alpha);
            _palette[i * 4 + 3] = alpha;
        }
    }

    public int Width { get; }
    public int Height { get; }

    /// <summary>
    /// A reader for <paramref name="memory"/>, or null when it is not a PNG this reader handles (an
    /// interlaced one, say). The compressed rows are read where they lie, chunk after chunk: a copy
    /// of them would cost the upload's size again, and a burst of uploads would leave the managed
    /// heap that much larger.
    /// </summary>
    public static PngRows? Open(ReadOnlyMemory<byte> memory)
    {
        var file = memory.Span;
        if (file.Length < 8 + 25) return null;
        int width = 0, height = 0, bitDepth = 0, colorType = -1;
        byte[] palette = [], transparency = [];
        var compressed = new ChunkStream(memory);
        for (var at = 8; at + 12 <= file.Length;)
        {
            var length = BinaryPrimitives.ReadInt32BigEndian(file[at..]);
            if (length < 0 || at + 12L + length > file.Length) break;
            var type = file.Slice(at + 4, 4);
            var data = file.Slice(at + 8, length);
            if (type.SequenceEqual("IHDR"u8) && length >= 13)
            {
                width = BinaryPrimitives.ReadInt32BigEndian(data);
                height = BinaryPrimitives.ReadInt32BigEndian(data[4..]);
                bitDepth = data[8];
                colorType = data[9];
                if (data[10] != 0 || data[11] != 0 || data[12] != 0) return null; // unknown compression or filter, or interlaced
            }
            else if (type.SequenceEqual("PLTE"u8)) palette = data.ToArray();
            else if (type.SequenceEqual("tRNS"u8)) transparency = data.ToArray();
            else if (type.SequenceEqual("IDAT"u8)) compressed.Add(at + 8, length);
            else if (type.SequenceEqual("IEND"u8)) break;
            at += 12 + length;
        }
        var known = colorType switch
        {
            0 => bitDepth is 1 or 2 or 4 or 8 or 16,
            3 => bitDepth is 1 or 2 or 4 or 8,
            2 or 4 or 6 => bitDepth is 8 or 16,
            _ => false,
        };
        if (!known || width <= 0 || height <= 0 || compressed.Length == 0) return null;
        return new PngRows(new ZLibStream(compressed, CompressionMode.Decompress), width, height, bitDepth, colorType, palette, transparency);
    }

    /// <summary>Fills <paramref name="rgba"/> (Width × 4 bytes) with the next row; false when the data ends early or is broken.</summary>
    public bool ReadRow(Span<byte> rgba)
    {
        Span<byte> filter = stackalloc byte[1];
        try
        {
            // ReadAtLeast keeps reading because a decompressor may return fewer bytes than asked.
            if (_pixels.ReadAtLeast(filter, 1, throwOnEndOfStream: false) < 1) return false;
            if (_pixels.ReadAtLeast(_current, _current.Length, throwOnEndOfStream: false) < _current.Length) return false;
        }
        catch (InvalidDataException)
        {
            return false;
        }
        if (!Unfilter(filter[0])) return false;
        // Expand needs the row before the swap, which then makes it the upper neighbour of the
        // next and reuses the older buffer.
        Expand(rgba);
        (_previous, _current) = (_current, _previous);
        return true;
    }

    /// <summary>
    /// Works in place from left to right, so the left neighbour is already rebuilt when it is
    /// added. Sums wrap at 256, as PNG filters require: 200 + 100 gives 44.
    /// </summary>
    private bool Unfilter(byte filter)
    {
        var row = _current;
        var up = _previous;
        var step = _filterStep;
        switch (filter)
        {
            case 0: break;
            case 1: for (var i = step; i < row.Length; i++) row[i] += row[i - step]; break;
            case 2: for (var i = 0; i < row.Length; i++) row[i] += up[i]; break;
            case 3:
                for (var i = 0; i < row.Length; i++) row[i] += (byte)(((i >= step ? row[i - step] : 0) + up[i]) / 2);
                break;
            case 4:
                for (var i = 0; i < row.Length; i++)
                    row[i] += Paeth(i >= step ? row[i - step] : (byte)0, up[i], i >= step ? up[i - step] : (byte)0);
                break;
            default: return false;
        }
        return true;
    }

    private void Expand(Span<byte> rgba)
    {
        var row = _current;
        // Samples of 16 bits store the high byte first, so stepping by two bytes lands on it.
        var wide = _bitDepth == 16 ? 2 : 1;
        for (var x = 0; x < Width; x++)
        {
            byte r, g, b, a = 255;
            switch (_colorType)
            {
                case 0:
                    r = g = b = Sample(row, x);
                    break;
                case 3:
                    var index = Packed(row, x) * 4;
                    rgba[x * 4] = _palette[index];
                    rgba[x * 4 + 1] = _palette[index + 1];
                    rgba[x * 4 + 2] = _palette[index + 2];
                    rgba[x * 4 + 3] = _palette[index + 3];
                    // Palette colours were premultiplied in the constructor, so the code below
                    // must not do it again.
                    continue;
                case 4:
                    r = g = b = row[x * 2 * wide];
                    a = row[(x * 2 + 1) * wide];
                    break;
                default:
                    r = row[x * _channels * wide];
                    g = row[(x * _channels + 1) * wide];
                    b = row[(x * _channels + 2) * wide];
                    if (_channels == 4) a = row[(x * 4 + 3) * wide];
                    break;
            }
            rgba[x * 4] = Premultiply(r, a);
            rgba[x * 4 + 1] = Premultiply(g, a);
            rgba[x * 4 + 2] = Premultiply(b, a);
            rgba[x * 4 + 3] = a;
        }
    }

    /// <summary>A grey sample scaled to 0–255, whatever the bit depth.</summary>
    private byte Sample(byte[] row, int x) => _bitDepth switch
    {
        16 => row[x * 2],
        8 => row[x],
        _ => (byte)(Packed(row, x) * 255 / ((1 << _bitDepth) - 1)),
    };

    /// <summary>The raw value of pixel <paramref name="x"/> in a row of one channel of up to 8 bits.</summary>
    private int Packed(byte[] row, int x)
    {
        if (_bitDepth == 8) return row[x];
        var bit = x * _bitDepth;
        // The leftmost pixel sits in the highest bits. At 2 bits, pixel 5 starts at bit 10: byte
        // 1, shifted right by 4, masked with 3.
        return (row[bit / 8] >> (8 - _bitDepth - bit % 8)) & ((1 << _bitDepth) - 1);
    }

    /// <summary>
    /// Picks the neighbour closest to left + up - upLeft, with ties going to left, then up. For 10,
    /// 20 and 12 the estimate is 18, so up wins.
    /// </summary>
    private static byte Paeth(byte left, byte up, byte upLeft)
    {
        int p = left + up - upLeft, pa = Math.Abs(p - left), pb = Math.Abs(p - up), pc = Math.Abs(p - upLeft);
        return pa <= pb && pa <= pc ? left : pb <= pc ? up : upLeft;
    }

    /// <summary>
    /// Adding 127 rounds to nearest: 3 at alpha 128 gives 2, where plain division gives 1.
    /// </summary>
    private static byte Premultiply(byte colour, byte alpha) => (byte)((colour * alpha + 127) / 255);

    public void Dispose() => _pixels.Dispose();

    /// <summary>The IDAT chunks' data as one stream, read in place from the file.</summary>
    private sealed class ChunkStream(ReadOnlyMemory<byte> file) : Stream
    {
        private readonly List<(int Start, int Length)> _chunks = new();
        private int _chunk, _offset;
        private long _length;

        public void Add(int start, int length)
        {
            if (length == 0) return;
            _chunks.Add((start, length));
            _length += length;
        }

        public override long Length => _length;

        public override int Read(byte[] buffer, int offset, int count) => Read(buffer.AsSpan(offset, count));

        public override int Read(Span<byte> buffer)
        {
            var written = 0;
            while (written < buffer.Length && _chunk < _chunks.Count)
            {
                var (start, length) = _chunks[_chunk];
                var n = Math.Min(buffer.Length - written, length - _offset);
                file.Span.Slice(start + _offset, n).CopyTo(buffer[written..]);
                written += n;
                _offset += n;
                if (_offset == length) (_chunk, _offset) = (_chunk + 1, 0);
            }
            return written;
        }

        public override bool CanRead => true;
        public override bool CanSeek => false;
        public override bool CanWrite => false;
        public override long Position { get => throw new NotSupportedException(); set => throw new NotSupportedException(); }
        public override void Flush() { }
        public override long Seek(long offset, SeekOrigin origin) => throw new NotSupportedException();
        public override void SetLength(long value) => throw new NotSupportedException();
        public override void Write(byte[] buffer, int offset, int count) => throw new NotSupportedException();
    }
}
