/*
 * Converts between PNG files and the RgbImage frames the harness compares. Reading walks the
 * chunks, takes size and channel count from IHDR, joins the IDAT data, inflates it and hands it to
 * Unfilter, which undoes the row filters and yields three bytes a pixel. Writing goes the other
 * way with unfiltered RGB rows in a single IDAT, using WriteChunk for the framing and Crc32 for
 * the checksum. No state is kept between calls.
 */
using System.Buffers.Binary;
using System.IO.Compression;

namespace Deepcast.EndToEnd.Tests.Harness;

/// <summary>
/// Reads and writes the PNG files of the captures: 8-bit greyscale, RGB or RGBA, not interlaced, which is
/// what the game's own capture and this harness produce. Alpha is dropped on reading: a frame is opaque.
/// </summary>
public static class PngFile
{
    private static readonly byte[] Signature = [137, 80, 78, 71, 13, 10, 26, 10];

    /// <summary>Decodes a PNG file.</summary>
    public static RgbImage Read(string path)
    {
        var bytes = File.ReadAllBytes(path);
        if (bytes.Length < 8 || !bytes.AsSpan(0, 8).SequenceEqual(Signature))
        {
            throw new InvalidDataException($"{path} is not a PNG file");
        }
        int width = 0, height = 0, channels = 0;
        using var compressed = new MemoryStream();
        var offset = 8;
        // Stops once fewer than eight bytes remain, too few for another length and type. Chunks
        // without a case below, IEND among them, are stepped over.
        while (offset + 8 <= bytes.Length)
        {
            var length = BinaryPrimitives.ReadInt32BigEndian(bytes.AsSpan(offset));
            var type = System.Text.Encoding.ASCII.GetString(bytes, offset + 4, 4);
            var data = bytes.AsSpan(offset + 8, length);
            switch (type)
            {
                case "IHDR":
                    width = BinaryPrimitives.ReadInt32BigEndian(data);
                    height = BinaryPrimitives.ReadInt32BigEndian(data[4..]);
                    if (data[8] != 8 || data[12] != 0)
                    {
                        throw new InvalidDataException($"{path}: only 8-bit, non-interlaced PNG files are read");
                    }
                    // The colour type gives the bytes per pixel that Unfilter needs; palette
                    // images (3) and grey with alpha (4) are refused.
                    channels = data[9] switch
                    {
                        0 => 1,
                        2 => 3,
                        6 => 4,
                        _ => throw new InvalidDataException($"{path}: colour type {data[9]} is not read"),
                    };
                    break;
                case "IDAT":
                    // One zlib stream may be split over several IDAT chunks at any byte, so the
                    // pieces are joined before inflating.
                    compressed.Write(data);
                    break;
            }
            // Twelve is the four bytes each of length, type and CRC around the data.
            offset += 12 + length;
        }
        compressed.Position = 0;
        using var inflater = new ZLibStream(compressed, CompressionMode.Decompress);
        using var raw = new MemoryStream();
        inflater.CopyTo(raw);
        return new RgbImage(width, height, Unfilter(raw.ToArray(), width, height, channels));
    }

    /// <summary>Encodes an image as an RGB PNG file.</summary>
    public static void Write(RgbImage image, string path)
    {
        using var raw = new MemoryStream();
        // The deflater must be disposed before raw is read, since that writes the last compressed
        // block; leaveOpen keeps raw usable afterwards.
        using (var deflater = new ZLibStream(raw, CompressionLevel.Fastest, leaveOpen: true))
        {
            for (var y = 0; y < image.Height; y++)
            {
                // Each row starts with its filter type; 0 means the bytes are stored as they are.
                deflater.WriteByte(0);
                deflater.Write(image.Pixels, y * image.Width * 3, image.Width * 3);
            }
        }
        using var file = File.Create(path);
        file.Write(Signature);
        var header = new byte[13];
        BinaryPrimitives.WriteInt32BigEndian(header, image.Width);
        BinaryPrimitives.WriteInt32BigEndian(header.AsSpan(4), image.Height);
        // Bit depth 8 and colour type 2 (RGB); the three bytes left at zero mean deflate, the
        // standard filter set and no interlacing.
        header[8] = 8;
        header[9] = 2;
        WriteChunk(file, "IHDR", header);
        WriteChunk(file, "IDAT", raw.ToArray());
        WriteChunk(file, "IEND", []);
    }

    /// <summary>
    /// Expects each row as one filter byte plus stride bytes: an RGB image 2 pixels wide has a
    /// stride of 6 and takes 7 bytes a row. Filters work on bytes, so they are undone before the
    /// channels are turned into RGB.
    /// </summary>
    private static byte[] Unfilter(byte[] data, int width, int height, int channels)
    {
        var stride = width * channels;
        var current = new byte[stride];
        // Starts as zeros, which is what the filters take as the row above the first one. The two
        // buffers swap after each row.
        var previous = new byte[stride];
        var rgb = new byte[width * height * 3];
        var source = 0;
        for (var y = 0; y < height; y++)
        {
            var filter = data[source++];
            for (var i = 0; i < stride; i++)
            {
                // Left is the same channel of the pixel before, hence the step of channels bytes;
                // the first pixel has none and uses 0.
                var left = i >= channels ? current[i - channels] : 0;
                int up = previous[i];
                var upLeft = i >= channels ? previous[i - channels] : 0;
                int value = data[source++];
                // The cast keeps the low eight bits, as PNG filters add modulo 256: 200 + 100
                // gives 44.
                current[i] = (byte)(filter switch
                {
                    0 => value,
                    1 => value + left,
                    2 => value + up,
                    3 => value + ((left + up) >> 1),
                    4 => value + Paeth(left, up, upLeft),
                    _ => throw new InvalidDataException($"unknown PNG filter {filter}"),
                });
            }
            for (var x = 0; x < width; x++)
            {
                var target = (y * width + x) * 3;
                if (channels == 1)
                {
                    rgb[target] = rgb[target + 1] = rgb[target + 2] = current[x];
                }
                else
                {
                    // Copying three bytes leaves out the alpha of a four-channel pixel.
                    Array.Copy(current, x * channels, rgb, target, 3);
                }
            }
            (previous, current) = (current, previous);
        }
        return rgb;
    }

    /// <summary>
    /// Picks whichever of left, up and upper left is closest to a + b - c, with ties going to a,
    /// then b. For 10, 20 and 15 the estimate is 15, so c wins.
    /// </summary>
    private static int Paeth(int a, int b, int c)
    {
        var p = a + b - c;
        int pa = Math.Abs(p - a), pb = Math.Abs(p - b), pc = Math.Abs(p - c);
        return pa <= pb && pa <= pc ? a : pb <= pc ? b : c;
    }

    /// <summary>
    /// The length counts the data alone, while the CRC covers type and data.
    /// </summary>
    private static void WriteChunk(Stream stream, string type, byte[] data)
    {
        var length = new byte[4];
        BinaryPrimitives.WriteInt32BigEndian(length, data.Length);
        stream.Write(length);
        var typeBytes = System.Text.Encoding.ASCII.GetBytes(type);
        stream.Write(typeBytes);
        stream.Write(data);
        var crc = new byte[4];
        BinaryPrimitives.WriteUInt32BigEndian(crc, Crc32(typeBytes, data));
        stream.Write(crc);
    }

    /// <summary>
    /// The standard CRC-32, bit by bit with the reflected polynomial: it starts with all bits set
    /// and is inverted at the end.
    /// </summary>
    private static uint Crc32(byte[] type, byte[] data)
    {
        var crc = 0xFFFFFFFFu;
        foreach (var b in type.Concat(data))
        {
            crc ^= b;
            for (var k = 0; k < 8; k++)
            {
                crc = (crc & 1) != 0 ? (crc >> 1) ^ 0xEDB88320u : crc >> 1;
            }
        }
        return ~crc;
    }
}
