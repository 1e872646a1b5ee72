/*
 * Turns a PNG file into packed pixels in three steps: it walks the chunks for the size and the
 * compressed data, inflates that data as a whole, then restores and packs each row. Rows go from
 * top to bottom, because a filter may refer to the restored row above. Formats it does not handle
 * throw InvalidDataException.
 */
using System.Buffers.Binary;
using System.IO.Compression;

namespace Brickfront.Tests.Desktop;

/// <summary>Reads the 8-bit RGB and RGBA PNG files the game saves as screenshots, into pixels packed 0xAARRGGBB.</summary>
internal static class PngReader
{
    public static (int Width, int Height, uint[] Pixels) Read(string path)
    {
        var bytes = File.ReadAllBytes(path);
        byte[] signature = [0x89, (byte)'P', (byte)'N', (byte)'G', 0x0d, 0x0a, 0x1a, 0x0a];
        if (bytes.Length < 8 || !bytes.AsSpan(0, 8).SequenceEqual(signature)) throw new InvalidDataException("not a PNG file");

        int width = 0, height = 0, channels = 0;
        using var idat = new MemoryStream();
        for (var at = 8; at + 8 <= bytes.Length;)
        {
            var length = BinaryPrimitives.ReadInt32BigEndian(bytes.AsSpan(at));
            var type = System.Text.Encoding.ASCII.GetString(bytes, at + 4, 4);
            var data = bytes.AsSpan(at + 8, length);
            if (type == "IHDR")
            {
                width = BinaryPrimitives.ReadInt32BigEndian(data);
                height = BinaryPrimitives.ReadInt32BigEndian(data[4..]);
                if (data[8] != 8) throw new InvalidDataException($"bit depth {data[8]} is not read here");
                channels = data[9] switch
                {
                    2 => 3,
                    6 => 4,
                    _ => throw new InvalidDataException($"colour type {data[9]} is not read here"),
                };
                if (data[12] != 0) throw new InvalidDataException("interlaced PNG files are not read here");
            }
            else if (type == "IDAT")
            {
                // The image data may be split over several IDAT chunks that form a single zlib
                // stream, so they are joined before inflating.
                idat.Write(data);
            }
            else if (type == "IEND")
            {
                break;
            }
            // Length, type and checksum take 4 bytes each, 12 besides the data: a 13-byte IHDR at
            // 8 puts the next chunk at 33.
            at += 12 + length;
        }

        idat.Position = 0;
        using var inflate = new ZLibStream(idat, CompressionMode.Decompress);
        var stride = width * channels;
        // Each row has one filter byte in front: 2 RGB pixels make a stride of 6 and 7 bytes here.
        var raw = new byte[height * (stride + 1)];
        inflate.ReadExactly(raw);

        var pixels = new uint[width * height];
        // Starts as zeros, which is what the filters expect above the first row.
        var previous = new byte[stride];
        var line = new byte[stride];
        for (var y = 0; y < height; y++)
        {
            var filter = raw[y * (stride + 1)];
            Array.Copy(raw, y * (stride + 1) + 1, line, 0, stride);
            for (var i = 0; i < stride; i++)
            {
                // Left, above and above left, for the same channel; 0 where no pixel lies to the
                // left.
                int a = i >= channels ? line[i - channels] : 0, b = previous[i], c = i >= channels ? previous[i - channels] : 0;
                // The sum wraps at 256: 200 + 100 gives 44.
                line[i] = (byte)(line[i] + filter switch
                {
                    0 => 0,
                    1 => a,
                    2 => b,
                    3 => (a + b) / 2,
                    4 => Paeth(a, b, c),
                    _ => throw new InvalidDataException($"unknown filter {filter}"),
                });
            }
            for (var x = 0; x < width; x++)
            {
                var p = x * channels;
                var alpha = channels == 4 ? line[p + 3] : (byte)255;
                pixels[y * width + x] = (uint)alpha << 24 | (uint)line[p] << 16 | (uint)line[p + 1] << 8 | line[p + 2];
            }
            (previous, line) = (line, previous);
        }
        return (width, height, pixels);
    }

    /// <summary>
    /// Picks the neighbour nearest to a + b - c, ties going to a, then b. For 10, 20, 15 the
    /// estimate is 15, so c wins.
    /// </summary>
    private static int Paeth(int a, int b, int c)
    {
        var p = a + b - c;
        int pa = Math.Abs(p - a), pb = Math.Abs(p - b), pc = Math.Abs(p - c);
        return pa <= pb && pa <= pc ? a : pb <= pc ? b : c;
    }
}
