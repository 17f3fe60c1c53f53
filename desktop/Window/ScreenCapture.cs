/*
 * Reads the current frame back from the graphics card and writes it as a PNG encoded here. Save
 * owns the native pixel buffer and the file; EncodePng packs the rows, compresses them and frames
 * the result with WriteChunk, which adds each chunk's checksum through Crc32 and its table.
 */
using System.Buffers.Binary;
using System.IO.Compression;
using Raylib_cs;

namespace Lifeline.Desktop.Window;

/// <summary>
/// Saves what has been drawn this frame as a PNG at the exact path given. The library's own
/// screenshot call keeps only the file name and writes beside the program.
/// </summary>
public static class ScreenCapture
{
    /// <summary>Reads the frame being drawn (call after drawing, before the buffers swap) and writes it.</summary>
    public static unsafe void Save(string path)
    {
        // Draws still waiting in the library's batch would be missing from the picture.
        Rlgl.DrawRenderBatchActive();
        int w = Raylib.GetRenderWidth();
        int h = Raylib.GetRenderHeight();
        byte* pixels = Rlgl.ReadScreenPixels(w, h);
        try
        {
            var rgba = new ReadOnlySpan<byte>(pixels, w * h * 4);
            string? dir = Path.GetDirectoryName(path);
            // A bare file name has an empty directory part, which CreateDirectory would reject.
            if (!string.IsNullOrEmpty(dir))
            {
                Directory.CreateDirectory(dir);
            }
            File.WriteAllBytes(path, EncodePng(rgba, w, h));
        }
        finally
        {
            // The pixels are native memory the garbage collector does not know of, so they are
            // released even when writing fails.
            Raylib.MemFree(pixels);
        }
    }

    /// <summary>An RGB PNG (the alpha of the screen carries nothing) from top-down RGBA rows.</summary>
    public static byte[] EncodePng(ReadOnlySpan<byte> rgba, int width, int height)
    {
        // Each row is a filter byte and three bytes a pixel: 2 by 2 pixels take (2 * 3 + 1) * 2 =
        // 14 bytes.
        var raw = new byte[(width * 3 + 1) * height];
        int o = 0;
        for (int y = 0; y < height; y++)
        {
            // Filter type 0: the row's bytes are stored unchanged.
            raw[o++] = 0;
            int row = y * width * 4;
            for (int x = 0; x < width; x++)
            {
                raw[o++] = rgba[row + x * 4];
                raw[o++] = rgba[row + x * 4 + 1];
                raw[o++] = rgba[row + x * 4 + 2];
            }
        }
        using var packed = new MemoryStream();
        // The inner block must end before packed is read, as closing the stream writes the last
        // compressed data and the checksum.
        using (var z = new ZLibStream(packed, CompressionLevel.Fastest, leaveOpen: true))
        {
            z.Write(raw);
        }
        using var png = new MemoryStream();
        png.Write([0x89, (byte)'P', (byte)'N', (byte)'G', 0x0D, 0x0A, 0x1A, 0x0A]);
        // The last three bytes stay zero: standard compression, standard filtering, no
        // interlacing.
        var ihdr = new byte[13];
        BinaryPrimitives.WriteInt32BigEndian(ihdr.AsSpan(0), width);
        BinaryPrimitives.WriteInt32BigEndian(ihdr.AsSpan(4), height);
        ihdr[8] = 8; // bits per channel
        ihdr[9] = 2; // RGB
        WriteChunk(png, "IHDR", ihdr);
        WriteChunk(png, "IDAT", packed.ToArray());
        WriteChunk(png, "IEND", []);
        return png.ToArray();
    }

    private static void WriteChunk(Stream s, string type, ReadOnlySpan<byte> data)
    {
        // The length counts the data alone, while the checksum covers type and data but not the
        // length.
        Span<byte> head = stackalloc byte[8];
        BinaryPrimitives.WriteInt32BigEndian(head, data.Length);
        for (int i = 0; i < 4; i++)
        {
            head[4 + i] = (byte)type[i];
        }
        s.Write(head);
        s.Write(data);
        uint crc = Crc32(head[4..], 0xFFFFFFFFu);
        crc = Crc32(data, crc) ^ 0xFFFFFFFFu;
        Span<byte> tail = stackalloc byte[4];
        BinaryPrimitives.WriteUInt32BigEndian(tail, crc);
        s.Write(tail);
    }

    private static readonly uint[] CrcTable = BuildCrcTable();

    private static uint[] BuildCrcTable()
    {
        var t = new uint[256];
        for (uint n = 0; n < 256; n++)
        {
            uint c = n;
            for (int k = 0; k < 8; k++)
            {
                // Bits are taken lowest first, so this is the CRC-32 polynomial in reversed bit
                // order.
                c = (c & 1) != 0 ? 0xEDB88320u ^ (c >> 1) : c >> 1;
            }
            t[n] = c;
        }
        return t;
    }

    /// <summary>
    /// Takes and returns the running value, so a chunk's type and data can be chained; the caller
    /// supplies the starting ones and the final inversion.
    /// </summary>
    private static uint Crc32(ReadOnlySpan<byte> data, uint crc)
    {
        for (int i = 0; i < data.Length; i++)
        {
            crc = CrcTable[(crc ^ data[i]) & 0xFF] ^ (crc >> 8);
        }
        return crc;
    }
}
