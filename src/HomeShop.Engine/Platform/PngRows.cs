/*
 * Decodes a PNG held in unmanaged memory, one output row for each ReadRow call. TryOpen walks the
 * chunks, checks the header and notes where the IDAT data lies, without inflating anything.
 * ReadRow then pulls one filter byte and one packed row through ZLibStream, which draws from
 * ChunkStream; Unfilter restores the bytes and Convert writes the pixels. Filters refer to the row
 * before, so rows come strictly from top to bottom and none can be skipped. The height is checked
 * but not kept, so the caller counts the rows.
 */
using System.Buffers.Binary;
using System.IO.Compression;

namespace HomeShop.Engine.Platform;

/// <summary>
/// Reads a non-interlaced PNG a row at a time as premultiplied 8-bit pixels in the platform's
/// byte order, so a huge picture can be averaged down while it is read instead of decoded whole.
/// </summary>
/// <remarks>
/// Every colour type and bit depth of the format (grey, RGB, palette, grey with alpha, RGBA; 1 to
/// 16 bits), with the tRNS transparency. Interlaced pictures are not read (<see cref="TryOpen"/>
/// says no): their rows come in seven passes. Colour profiles and gamma are not applied, as for
/// the pictures a shop serves (sRGB) they change nothing.
/// </remarks>
internal sealed unsafe class PngRows : IDisposable
{
    private static ReadOnlySpan<byte> Signature => [0x89, 0x50, 0x4E, 0x47, 0x0D, 0x0A, 0x1A, 0x0A];

    private readonly ZLibStream _inflate;
    /// <summary>
    /// _rowBytes is a packed row without its filter byte; _bpp is how many bytes back the filters
    /// look for the left neighbour.
    /// </summary>
    private readonly int _width, _bitDepth, _colorType, _channels, _rowBytes, _bpp;
    /// <summary>
    /// Four bytes an entry, always R, G, B, A; Convert applies the _bgra order later.
    /// </summary>
    private readonly byte[] _palette = new byte[256 * 4];
    private readonly bool _bgra;
    /// <summary>
    /// The tRNS colour as raw samples. Samples are never negative, so -1 matches none and every
    /// pixel stays opaque.
    /// </summary>
    private readonly int[] _transparent = [-1, -1, -1];
    /// <summary>
    /// _previous holds the unfiltered row above; it starts as zeros, which is what the filters
    /// expect above the first row.
    /// </summary>
    private byte[] _row, _previous;

    private PngRows(Stream idat, int width, int bitDepth, int colorType, byte[] plte, byte[] trns, bool bgra)
    {
        _inflate = new ZLibStream(idat, CompressionMode.Decompress);
        _width = width;
        _bitDepth = bitDepth;
        _colorType = colorType;
        _bgra = bgra;
        _channels = colorType switch { 0 => 1, 2 => 3, 3 => 1, 4 => 2, _ => 4 };
        // Rounds up to whole bytes: 10 grey pixels of 1 bit give (10 + 7) / 8 = 2. The long keeps
        // the product from overflowing.
        _rowBytes = (int)(((long)width * _channels * bitDepth + 7) / 8);
        // At least 1, as pixels under 8 bits still filter against the byte before; 16-bit RGBA
        // gives 8.
        _bpp = Math.Max(1, _channels * bitDepth / 8);
        _row = new byte[_rowBytes];
        _previous = new byte[_rowBytes];
        // All 256 entries start as opaque black, so an index beyond a short PLTE still reads a
        // defined colour.
        for (int i = 0; i < 256; i++) _palette[i * 4 + 3] = 255;
        for (int i = 0; i < plte.Length / 3 && i < 256; i++)
            (_palette[i * 4], _palette[i * 4 + 1], _palette[i * 4 + 2]) = (plte[i * 3], plte[i * 3 + 1], plte[i * 3 + 2]);
        // The meaning of tRNS depends on the colour type: alpha by palette index (entries past its
        // end stay opaque), or one grey or RGB colour that is fully transparent. Types 4 and 6
        // carry their own alpha and ignore it.
        if (colorType == 3)
            for (int i = 0; i < trns.Length && i < 256; i++) _palette[i * 4 + 3] = trns[i];
        else if (colorType == 0 && trns.Length >= 2)
            _transparent[0] = BinaryPrimitives.ReadUInt16BigEndian(trns);
        else if (colorType == 2 && trns.Length >= 6)
            for (int c = 0; c < 3; c++) _transparent[c] = BinaryPrimitives.ReadUInt16BigEndian(trns.AsSpan(c * 2));
    }

    /// <summary>
    /// A reader of the PNG at <paramref name="start"/> (<paramref name="size"/> bytes, which must
    /// stay where they are while it reads), or null when it is not a plain (non-interlaced) PNG.
    /// </summary>
    public static PngRows? TryOpen(byte* start, int size, bool bgra)
    {
        var png = new ReadOnlySpan<byte>(start, size);
        // 33 bytes are the 8 of the signature plus a whole IHDR chunk: 12 of framing and 13 of
        // data.
        if (png.Length < 33 || !png.Slice(0, 8).SequenceEqual(Signature)) return null;
        int width = 0, height = 0, bitDepth = 0, colorType = -1, interlace = -1;
        byte[] plte = [], trns = [];
        var idat = new List<(int Start, int Length)>();
        // Each chunk is length (4), type (4), data, CRC (4), hence the 12; the CRC is stepped
        // over, not compared.
        for (int at = 8; at + 12 <= png.Length;)
        {
            int length = BinaryPrimitives.ReadInt32BigEndian(png.Slice(at));
            // 12L makes the sum a long, so a huge length cannot wrap past the test. A chunk cut
            // off by the end stops the walk, and those already found still count.
            if (length < 0 || at + 12L + length > png.Length) break;
            var type = png.Slice(at + 4, 4);
            var data = png.Slice(at + 8, length);
            if (type.SequenceEqual("IHDR"u8) && length >= 13)
            {
                width = BinaryPrimitives.ReadInt32BigEndian(data);
                height = BinaryPrimitives.ReadInt32BigEndian(data[4..]);
                (bitDepth, colorType, interlace) = (data[8], data[9], data[12]);
            }
            else if (type.SequenceEqual("PLTE"u8)) plte = data.ToArray();
            else if (type.SequenceEqual("tRNS"u8)) trns = data.ToArray();
            else if (type.SequenceEqual("IDAT"u8)) idat.Add((at + 8, length));
            else if (type.SequenceEqual("IEND"u8)) break;
            at += 12 + length;
        }
        // The switch binds tighter than &&, so it is the last condition: the bit depth must be one
        // the colour type allows. Without an IHDR the initial values fail here.
        bool valid = width > 0 && height > 0 && interlace == 0 && idat.Count > 0 && colorType switch
        {
            0 => bitDepth is 1 or 2 or 4 or 8 or 16,
            3 => bitDepth is 1 or 2 or 4 or 8,
            2 or 4 or 6 => bitDepth is 8 or 16,
            _ => false,
        };
        return valid ? new PngRows(new ChunkStream(start, idat), width, bitDepth, colorType, plte, trns, bgra) : null;
    }

    /// <summary>Reads the next row into <paramref name="pixels"/> (4 bytes a pixel); false when the data ends early or is broken.</summary>
    public bool ReadRow(Span<byte> pixels)
    {
        try
        {
            Span<byte> filter = stackalloc byte[1];
            if (_inflate.ReadAtLeast(filter, 1, throwOnEndOfStream: false) < 1) return false;
            (_row, _previous) = (_previous, _row);
            // After the swap this overwrites the older of the two buffers, so two serve the whole
            // picture.
            if (_inflate.ReadAtLeast(_row, _rowBytes, throwOnEndOfStream: false) < _rowBytes) return false;
            if (!Unfilter(filter[0])) return false;
        }
        catch (Exception e) when (e is InvalidDataException or IOException)
        {
            return false; // broken compressed data: the picture fails as undecodable
        }
        // Outside the try: pixels must hold width * 4 bytes, and a shorter span throws instead of
        // giving false.
        Convert(pixels);
        return true;
    }

    /// <summary>
    /// Works in place from left to right, since later bytes build on restored ones. Byte sums wrap
    /// modulo 256, as the format requires: 200 + 100 gives 44.
    /// </summary>
    private bool Unfilter(byte type)
    {
        var row = _row;
        var up = _previous;
        int bpp = _bpp;
        switch (type)
        {
            case 0: break;
            case 1: for (int i = bpp; i < row.Length; i++) row[i] += row[i - bpp]; break;
            case 2: for (int i = 0; i < row.Length; i++) row[i] += up[i]; break;
            case 3:
                // The sum is an int, so its carry survives the halving: 200 and 101 give 150.
                for (int i = 0; i < row.Length; i++) row[i] += (byte)(((i >= bpp ? row[i - bpp] : 0) + up[i]) >> 1);
                break;
            case 4:
                for (int i = 0; i < row.Length; i++)
                {
                    int a = i >= bpp ? row[i - bpp] : 0, b = up[i], c = i >= bpp ? up[i - bpp] : 0;
                    // Paeth picks the neighbour nearest to a + b - c, ties going to a, then b.
                    // With a = 10, b = 20, c = 12, p is 18, the distances are 8, 2 and 6, and b
                    // wins.
                    int p = a + b - c, pa = Math.Abs(p - a), pb = Math.Abs(p - b), pc = Math.Abs(p - c);
                    row[i] += (byte)(pa <= pb && pa <= pc ? a : pb <= pc ? b : c);
                }
                break;
            default: return false;
        }
        return true;
    }

    /// <summary>Sample <paramref name="index"/> of the row at its bit depth (16-bit samples keep their full value).</summary>
    private int Sample(int index)
    {
        switch (_bitDepth)
        {
            case 8: return _row[index];
            case 16: return (_row[index * 2] << 8) | _row[index * 2 + 1];
            default:
                // Samples are packed from the high bit down. At 2 bits, index 5 starts at bit 10:
                // byte 1, shifted right by 4, masked with 3.
                int bit = index * _bitDepth;
                return (_row[bit >> 3] >> (8 - _bitDepth - (bit & 7))) & ((1 << _bitDepth) - 1);
        }
    }

    /// <summary>
    /// Stretches small depths to the full range, so 4-bit 9 becomes 9 * 255 / 15 = 153; 16-bit
    /// samples keep their high byte.
    /// </summary>
    private byte To8(int sample) => _bitDepth switch
    {
        16 => (byte)(sample >> 8),
        8 => (byte)sample,
        _ => (byte)(sample * 255 / ((1 << _bitDepth) - 1)),
    };

    private void Convert(Span<byte> pixels)
    {
        for (int x = 0; x < _width; x++)
        {
            int r, g, b, a = 255;
            switch (_colorType)
            {
                case 0:
                {
                    int s = Sample(x);
                    r = g = b = To8(s);
                    // Compares the raw sample, not the 8-bit one, so 16-bit values differing only
                    // in the low byte stay distinct.
                    if (s == _transparent[0]) a = 0;
                    break;
                }
                case 2:
                {
                    int sr = Sample(x * 3), sg = Sample(x * 3 + 1), sb = Sample(x * 3 + 2);
                    (r, g, b) = (To8(sr), To8(sg), To8(sb));
                    if (sr == _transparent[0] && sg == _transparent[1] && sb == _transparent[2]) a = 0;
                    break;
                }
                case 3:
                {
                    // The sample is an index, so it must not go through To8.
                    int i = Sample(x) * 4;
                    (r, g, b, a) = (_palette[i], _palette[i + 1], _palette[i + 2], _palette[i + 3]);
                    break;
                }
                case 4:
                    r = g = b = To8(Sample(x * 2));
                    a = To8(Sample(x * 2 + 1));
                    break;
                default:
                    (r, g, b, a) = (To8(Sample(x * 4)), To8(Sample(x * 4 + 1)), To8(Sample(x * 4 + 2)), To8(Sample(x * 4 + 3)));
                    break;
            }
            // Adding 127 rounds to nearest: 201 at alpha 128 gives 25855 / 255 = 101. Alpha 0
            // turns the colour to zero.
            if (a < 255)
            {
                r = (r * a + 127) / 255;
                g = (g * a + 127) / 255;
                b = (b * a + 127) / 255;
            }
            var p = pixels.Slice(x * 4, 4);
            if (_bgra) (p[0], p[1], p[2], p[3]) = ((byte)b, (byte)g, (byte)r, (byte)a);
            else (p[0], p[1], p[2], p[3]) = ((byte)r, (byte)g, (byte)b, (byte)a);
        }
    }

    /// <summary>
    /// Closes the streams only; the PNG memory stays the caller's to release.
    /// </summary>
    public void Dispose() => _inflate.Dispose();

    /// <summary>The IDAT chunks' data, one after the other, as one stream.</summary>
    private sealed class ChunkStream(byte* png, List<(int Start, int Length)> chunks) : Stream
    {
        private int _chunk, _offset;

        public override int Read(byte[] buffer, int offset, int count) => Read(buffer.AsSpan(offset, count));

        public override int Read(Span<byte> buffer)
        {
            // A loop, because IDAT chunks may be empty: returning 0 for one would tell the
            // inflater that the data had ended.
            while (_chunk < chunks.Count && _offset == chunks[_chunk].Length) { _chunk++; _offset = 0; }
            if (_chunk == chunks.Count || buffer.IsEmpty) return 0;
            var (start, length) = chunks[_chunk];
            // One call stays within one chunk and may return less than asked; ReadAtLeast in
            // ReadRow makes up full rows.
            int n = Math.Min(buffer.Length, length - _offset);
            new ReadOnlySpan<byte>(png + start + _offset, n).CopyTo(buffer);
            _offset += n;
            return n;
        }

        public override bool CanRead => true;
        public override bool CanSeek => false;
        public override bool CanWrite => false;
        public override long Length => throw new NotSupportedException();
        public override long Position { get => throw new NotSupportedException(); set => throw new NotSupportedException(); }
        public override void Flush() { }
        public override long Seek(long offset, SeekOrigin origin) => throw new NotSupportedException();
        public override void SetLength(long value) => throw new NotSupportedException();
        public override void Write(byte[] buffer, int offset, int count) => throw new NotSupportedException();
    }
}
