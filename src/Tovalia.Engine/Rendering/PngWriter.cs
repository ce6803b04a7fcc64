/*
 * Encodes a row-major Color array as a PNG, to a path or to a caller's stream, which stays open.
 * The stream overload writes the signature and header, builds all rows in memory, compresses them
 * into a single IDAT chunk and ends with IEND. WriteChunk frames each of the three and takes its
 * checksum from Crc32Like.
 */
using System.Buffers.Binary;
using System.IO.Compression;
using Microsoft.Xna.Framework;

namespace Tovalia.Engine;

/// <summary>A small PNG encoder (RGBA, 8 bits, no filter) so content and screenshots can be written without a GPU.</summary>
public static class PngWriter
{
    public static void Write(string path, int width, int height, Color[] pixels, bool premultiplied)
    {
        var dir = Path.GetDirectoryName(Path.GetFullPath(path));
        if (!string.IsNullOrEmpty(dir)) Directory.CreateDirectory(dir);
        using var fs = File.Create(path);
        Write(fs, width, height, pixels, premultiplied);
    }

    public static void Write(Stream output, int width, int height, Color[] pixels, bool premultiplied)
    {
        output.Write([0x89, 0x50, 0x4E, 0x47, 0x0D, 0x0A, 0x1A, 0x0A]);
        var ihdr = new byte[13];
        BinaryPrimitives.WriteInt32BigEndian(ihdr, width);
        BinaryPrimitives.WriteInt32BigEndian(ihdr.AsSpan(4), height);
        ihdr[8] = 8; // bit depth
        ihdr[9] = 6; // RGBA
        WriteChunk(output, "IHDR", ihdr);

        var raw = new byte[(width * 4 + 1) * height];
        var o = 0;
        for (var y = 0; y < height; y++)
        {
            raw[o++] = 0;
            for (var x = 0; x < width; x++)
            {
                var c = pixels[y * width + x];
                byte r = c.R, g = c.G, b = c.B;
                // Undoes premultiplication, since PNG stores straight alpha: R 64 at A 128 becomes
                // 64 * 255 / 128 = 127. Alpha 0 is skipped because it would divide by zero, 255
                // because nothing would change.
                if (premultiplied && c.A is > 0 and < 255)
                {
                    r = (byte)Math.Min(255, c.R * 255 / c.A);
                    g = (byte)Math.Min(255, c.G * 255 / c.A);
                    b = (byte)Math.Min(255, c.B * 255 / c.A);
                }
                raw[o++] = r; raw[o++] = g; raw[o++] = b; raw[o++] = c.A;
            }
        }
        using var ms = new MemoryStream();
        // Disposing z flushes the last compressed bytes and the zlib trailer into ms, so it must
        // happen before ToArray.
        using (var z = new ZLibStream(ms, CompressionLevel.Fastest, leaveOpen: true)) z.Write(raw);
        WriteChunk(output, "IDAT", ms.ToArray());
        WriteChunk(output, "IEND", []);
    }

    private static void WriteChunk(Stream s, string type, byte[] data)
    {
        Span<byte> len = stackalloc byte[4];
        BinaryPrimitives.WriteInt32BigEndian(len, data.Length);
        s.Write(len);
        var typeBytes = System.Text.Encoding.ASCII.GetBytes(type);
        s.Write(typeBytes);
        s.Write(data);
        // The checksum covers the type and data but not the length.
        var crc = Crc32Like.Compute(typeBytes, data);
        BinaryPrimitives.WriteUInt32BigEndian(len, crc);
        s.Write(len);
    }
}
