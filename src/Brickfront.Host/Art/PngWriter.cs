/*
 * Builds a whole PNG in memory from packed pixels, then hands the finished bytes to the atomic
 * file writer. Encode enlarges the image into raw scanlines, compresses them, and emits signature,
 * IHDR, IDAT and IEND in the order PNG requires. Each chunk goes through WriteChunk, which adds
 * its length and a CRC computed with the shared table.
 */
using System.IO.Compression;
using System.Text;

namespace Brickfront.Host.Art;

/// <summary>Minimal PNG encoder (8-bit RGBA, no filtering) for looking at the art.</summary>
internal static class PngWriter
{
    private static readonly uint[] CrcTable = CreateCrcTable();

    /// <summary>
    /// Writes pixels packed 0xAABBGGRR, each scaled up to a <paramref name="scale"/>-pixel square: beside the path, then
    /// renamed over a regular file or nothing only (never through a link, never into a device).
    /// </summary>
    public static void Write(string path, int width, int height, uint[] pixels, int scale) =>
        Runtime.AtomicFile.Write(path, Encode(width, height, pixels, scale), overFileOnly: true);

    /// <summary>The PNG file's bytes for pixels packed 0xAABBGGRR, each scaled up to a <paramref name="scale"/>-pixel square.</summary>
    public static byte[] Encode(int width, int height, uint[] pixels, int scale)
    {
        int w = width * scale, h = height * scale;
        // One filter byte plus four bytes per pixel in each row: width 2 at scale 3 gives w = 6
        // and 25 bytes a row.
        var raw = new byte[h * (w * 4 + 1)];
        int i = 0;
        for (int y = 0; y < h; y++)
        {
            raw[i++] = 0;
            for (int x = 0; x < w; x++)
            {
                // Integer division repeats source pixels: at scale 3, x 0 to 2 read column 0 and 3
                // to 5 read column 1.
                uint p = pixels[(y / scale) * width + x / scale];
                raw[i++] = (byte)p;
                raw[i++] = (byte)(p >> 8);
                raw[i++] = (byte)(p >> 16);
                raw[i++] = (byte)(p >> 24);
            }
        }

        using var file = new MemoryStream();
        file.Write([0x89, (byte)'P', (byte)'N', (byte)'G', 0x0D, 0x0A, 0x1A, 0x0A]);
        var header = new byte[13];
        WriteBigEndian(header, 0, (uint)w);
        WriteBigEndian(header, 4, (uint)h);
        // Eight bits per channel, colour type 6 (RGBA); bytes 10 to 12 stay 0 for deflate,
        // standard filtering and no interlace.
        header[8] = 8;
        header[9] = 6;
        WriteChunk(file, "IHDR", header);
        using (var compressed = new MemoryStream())
        {
            // Disposing this stream writes the last block and checksum, so it must end before
            // ToArray.
            using (var z = new ZLibStream(compressed, CompressionLevel.Optimal, leaveOpen: true))
            {
                z.Write(raw);
            }

            WriteChunk(file, "IDAT", compressed.ToArray());
        }

        WriteChunk(file, "IEND", []);
        return file.ToArray();
    }

    private static void WriteChunk(Stream s, string type, byte[] data)
    {
        var len = new byte[4];
        WriteBigEndian(len, 0, (uint)data.Length);
        s.Write(len);
        var typeBytes = Encoding.ASCII.GetBytes(type);
        s.Write(typeBytes);
        s.Write(data);
        // The CRC covers type and data but not the length, so the empty IEND chunk still gets one
        // from its type.
        uint crc = 0xFFFFFFFFu;
        foreach (byte b in typeBytes)
        {
            crc = CrcTable[(crc ^ b) & 0xFF] ^ (crc >> 8);
        }

        foreach (byte b in data)
        {
            crc = CrcTable[(crc ^ b) & 0xFF] ^ (crc >> 8);
        }

        var crcBytes = new byte[4];
        WriteBigEndian(crcBytes, 0, crc ^ 0xFFFFFFFFu);
        s.Write(crcBytes);
    }

    private static void WriteBigEndian(byte[] buffer, int offset, uint value)
    {
        buffer[offset] = (byte)(value >> 24);
        buffer[offset + 1] = (byte)(value >> 16);
        buffer[offset + 2] = (byte)(value >> 8);
        buffer[offset + 3] = (byte)value;
    }

    /// <summary>
    /// Entry n is the CRC-32 remainder of byte n, low bit first, letting WriteChunk take a byte per
    /// step.
    /// </summary>
    private static uint[] CreateCrcTable()
    {
        var table = new uint[256];
        for (uint n = 0; n < 256; n++)
        {
            uint c = n;
            for (int k = 0; k < 8; k++)
            {
                c = (c & 1) != 0 ? 0xEDB88320u ^ (c >> 1) : c >> 1;
            }

            table[n] = c;
        }

        return table;
    }
}
