#nullable enable // also compiled into the app tests and the benchmarks, which leave annotations off
using System.Buffers.Binary;
using System.IO.Compression;
using System.Text;

namespace HomeShop.Server.Tests;

/// <summary>
/// PNG files written row by row: a one-colour picture of tens of millions of pixels in a file of a
/// hundred kilobytes without the test ever holding the pixels, and small pictures of every colour
/// type and bit depth.
/// </summary>
public static class BombPng
{
    public static byte[] OneColour(int width, int height, byte red = 0x9A, byte green = 0x32, byte blue = 0x2F)
    {
        var row = new byte[width * 3];
        for (var x = 0; x < width; x++) (row[x * 3], row[x * 3 + 1], row[x * 3 + 2]) = (red, green, blue);
        return Write(width, height, bitDepth: 8, colourType: 2, _ => row);
    }

    /// <summary>
    /// A PNG of any colour type and bit depth; <paramref name="row"/> gives each row's packed
    /// samples, which are written with a filter that changes by row, so every filter is exercised.
    /// </summary>
    public static byte[] Write(int width, int height, int bitDepth, int colourType, Func<int, byte[]> row, byte[]? palette = null, byte[]? transparency = null)
    {
        var channels = colourType switch { 2 => 3, 4 => 2, 6 => 4, _ => 1 };
        var step = Math.Max(1, channels * bitDepth / 8);
        using var pixels = new MemoryStream();
        using (var zlib = new ZLibStream(pixels, CompressionLevel.SmallestSize, leaveOpen: true))
        {
            var previous = new byte[(width * channels * bitDepth + 7) / 8];
            for (var y = 0; y < height; y++)
            {
                var current = row(y);
                var filter = (byte)(y % 5);
                var filtered = new byte[current.Length];
                for (var i = 0; i < current.Length; i++)
                {
                    int left = i >= step ? current[i - step] : 0, up = previous[i], upLeft = i >= step ? previous[i - step] : 0;
                    filtered[i] = (byte)(current[i] - filter switch
                    {
                        1 => left,
                        2 => up,
                        3 => (left + up) / 2,
                        4 => Paeth(left, up, upLeft),
                        _ => 0,
                    });
                }
                zlib.WriteByte(filter);
                zlib.Write(filtered);
                previous = current;
            }
        }
        var header = new byte[13];
        BinaryPrimitives.WriteInt32BigEndian(header, width);
        BinaryPrimitives.WriteInt32BigEndian(header.AsSpan(4), height);
        header[8] = (byte)bitDepth;
        header[9] = (byte)colourType;
        using var file = new MemoryStream();
        file.Write([0x89, 0x50, 0x4E, 0x47, 0x0D, 0x0A, 0x1A, 0x0A]);
        Chunk(file, "IHDR", header);
        if (palette != null) Chunk(file, "PLTE", palette);
        if (transparency != null) Chunk(file, "tRNS", transparency);
        Chunk(file, "IDAT", pixels.ToArray());
        Chunk(file, "IEND", []);
        return file.ToArray();
    }

    private static int Paeth(int left, int up, int upLeft)
    {
        int p = left + up - upLeft, pa = Math.Abs(p - left), pb = Math.Abs(p - up), pc = Math.Abs(p - upLeft);
        return pa <= pb && pa <= pc ? left : pb <= pc ? up : upLeft;
    }

    private static void Chunk(Stream file, string type, byte[] data)
    {
        Span<byte> number = stackalloc byte[4];
        BinaryPrimitives.WriteInt32BigEndian(number, data.Length);
        file.Write(number);
        var typed = Encoding.ASCII.GetBytes(type).Concat(data).ToArray();
        file.Write(typed);
        BinaryPrimitives.WriteUInt32BigEndian(number, Crc32(typed));
        file.Write(number);
    }

    private static uint Crc32(byte[] bytes)
    {
        var crc = 0xFFFFFFFFu;
        foreach (var b in bytes)
        {
            crc ^= b;
            for (var k = 0; k < 8; k++) crc = (crc & 1) != 0 ? 0xEDB88320u ^ (crc >> 1) : crc >> 1;
        }
        return ~crc;
    }
}
