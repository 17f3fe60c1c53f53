/*
 * Decodes a screenshot into plain RGB bytes so that tests can look at single pixels or count those
 * of a given colour. Read walks the file's chunks, joins and inflates the compressed data, undoes
 * the row filters and drops any alpha. The private constructor then wraps the result, so an
 * instance comes only from Read. The indexer and Find both work on that one RGB array, Find by way
 * of the indexer.
 */
using System.Buffers.Binary;
using System.IO.Compression;

namespace Lifeline.Tests.Desktop;

/// <summary>The pixels of an 8-bit RGB or RGBA PNG, enough to read the program's screenshots.</summary>
public sealed class Png
{
    private Png(int width, int height, byte[] rgb)
    {
        Width = width;
        Height = height;
        Rgb = rgb;
    }

    public int Width { get; }

    public int Height { get; }

    /// <summary>Three bytes a pixel, rows top to bottom.</summary>
    public byte[] Rgb { get; }

    /// <summary>
    /// Needs x from 0 to Width - 1: an x equal to Width lands on the first pixel of the next row.
    /// In an image 540 wide, x = 2 and y = 1 start at byte (540 + 2) * 3 = 1626.
    /// </summary>
    public (byte R, byte G, byte B) this[int x, int y]
    {
        get
        {
            int i = (y * Width + x) * 3;
            return (Rgb[i], Rgb[i + 1], Rgb[i + 2]);
        }
    }

    public static Png Read(string path)
    {
        var data = File.ReadAllBytes(path);
        ReadOnlySpan<byte> signature = [0x89, 0x50, 0x4E, 0x47, 0x0D, 0x0A, 0x1A, 0x0A];
        if (data.Length < 8 || !data.AsSpan(0, 8).SequenceEqual(signature))
        {
            throw new InvalidDataException("not a PNG file");
        }
        int width = 0, height = 0, channels = 0;
        using var idat = new MemoryStream();
        int pos = 8;
        while (pos + 8 <= data.Length)
        {
            // A chunk is a 4-byte big-endian length, a 4-byte type, the body and a 4-byte
            // checksum. The length covers the body alone, hence the step of 12 + len at the end of
            // the loop.
            int len = BinaryPrimitives.ReadInt32BigEndian(data.AsSpan(pos));
            string type = System.Text.Encoding.ASCII.GetString(data, pos + 4, 4);
            var body = data.AsSpan(pos + 8, len);
            if (type == "IHDR")
            {
                width = BinaryPrimitives.ReadInt32BigEndian(body);
                height = BinaryPrimitives.ReadInt32BigEndian(body[4..]);
                // Byte 8 of the header is the bit depth, 9 the colour type (2 is RGB, 6 is RGBA)
                // and 12 the interlacing. The unfiltering below relies on one byte per channel and
                // on rows stored in order.
                if (body[8] != 8 || body[12] != 0 || (body[9] != 2 && body[9] != 6))
                {
                    throw new InvalidDataException("only 8-bit, non-interlaced RGB or RGBA PNGs are read");
                }
                channels = body[9] == 2 ? 3 : 4;
            }
            else if (type == "IDAT")
            {
                // One zlib stream may be split over several IDAT chunks at any byte, so the bodies
                // are joined before anything is inflated.
                idat.Write(body);
            }
            else if (type == "IEND")
            {
                break;
            }
            pos += 12 + len;
        }
        idat.Position = 0;
        using var z = new ZLibStream(idat, CompressionMode.Decompress);
        using var rawStream = new MemoryStream();
        z.CopyTo(rawStream);
        var raw = rawStream.ToArray();
        int stride = width * channels;
        var pixels = new byte[stride * height];
        for (int y = 0; y < height; y++)
        {
            // Each stored row has one filter byte ahead of its stride bytes of data, so rows lie
            // stride + 1 apart in raw but only stride apart in pixels.
            byte filter = raw[y * (stride + 1)];
            var src = raw.AsSpan(y * (stride + 1) + 1, stride);
            var dst = pixels.AsSpan(y * stride, stride);
            var up = y > 0 ? pixels.AsSpan((y - 1) * stride, stride) : default;
            for (int i = 0; i < stride; i++)
            {
                // The neighbours are the same channel of the pixel to the left (a), above (b) and
                // above left (c), with 0 beyond the edge. They are read from decoded output, so
                // rows must go top to bottom and bytes left to right.
                int a = i >= channels ? dst[i - channels] : 0;
                int b = y > 0 ? up[i] : 0;
                int c = y > 0 && i >= channels ? up[i - channels] : 0;
                int v = filter switch
                {
                    0 => src[i],
                    1 => src[i] + a,
                    2 => src[i] + b,
                    3 => src[i] + ((a + b) >> 1),
                    4 => src[i] + Paeth(a, b, c),
                    _ => throw new InvalidDataException($"unknown filter {filter}"),
                };
                // Filters add modulo 256, and the cast does the wrapping: 250 + 10 = 260 is stored
                // as 4.
                dst[i] = (byte)v;
            }
        }
        var rgb = new byte[width * height * 3];
        for (int i = 0, j = 0; i < rgb.Length; i += 3, j += channels)
        {
            rgb[i] = pixels[j];
            rgb[i + 1] = pixels[j + 1];
            rgb[i + 2] = pixels[j + 2];
        }
        return new Png(width, height, rgb);
    }

    /// <summary>
    /// Picks whichever neighbour is nearest to a + b - c, with ties going to a, then b. For a =
    /// 100, b = 120 and c = 110 the estimate is 110, the distances are 10, 10 and 0, and c is
    /// returned.
    /// </summary>
    private static int Paeth(int a, int b, int c)
    {
        int p = a + b - c;
        int pa = Math.Abs(p - a), pb = Math.Abs(p - b), pc = Math.Abs(p - c);
        return pa <= pb && pa <= pc ? a : pb <= pc ? b : c;
    }

    /// <summary>How many pixels match, and their mean position.</summary>
    public (int Count, double MeanX, double MeanY) Find(Func<byte, byte, byte, bool> match)
    {
        long n = 0;
        double sx = 0, sy = 0;
        for (int y = 0; y < Height; y++)
        {
            for (int x = 0; x < Width; x++)
            {
                var (r, g, b) = this[x, y];
                if (match(r, g, b))
                {
                    n++;
                    sx += x;
                    sy += y;
                }
            }
        }
        // With no match the mean position is NaN, so a caller should look at Count first.
        return n == 0 ? (0, double.NaN, double.NaN) : ((int)n, sx / n, sy / n);
    }
}
