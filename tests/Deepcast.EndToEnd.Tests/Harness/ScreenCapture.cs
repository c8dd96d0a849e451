/*
 * Grabs the X screen or a single window by running xwd and turns the dump it prints into an
 * RgbImage. Take runs the tool and passes its raw bytes to Decode, which reads the layout from the
 * dump's header and uses Channel to pull each colour out of a pixel.
 */
using System.Buffers.Binary;
using System.Numerics;

namespace Deepcast.EndToEnd.Tests.Harness;

/// <summary>
/// Captures what the X server shows, from outside the game, with xwd (package x11-apps), and decodes xwd's
/// 24/32-bit true-colour dumps into an <see cref="RgbImage"/>.
/// </summary>
public static class ScreenCapture
{
    /// <summary>Dumps the whole screen of <paramref name="display"/>, or one window when given.</summary>
    public static RgbImage Take(VirtualDisplay display, long? window = null)
    {
        var xwd = RequiredTool.Find("xwd", "x11-apps");
        string[] target = window is { } id ? ["-id", id.ToString(System.Globalization.CultureInfo.InvariantCulture)] : ["-root"];
        // RunRaw is used for its Bytes: the dump is binary and would not survive being decoded as
        // text.
        var result = ProcessRunner.RunRaw(xwd, [.. target, "-silent", "-display", display.Name]);
        if (result.ExitCode != 0)
        {
            throw new InvalidOperationException($"xwd failed with {result.ExitCode}: {result.Error}");
        }
        return Decode(result.Bytes);
    }

    /// <summary>Decodes an xwd dump (ZPixmap, true colour, 24 or 32 bits per pixel).</summary>
    public static RgbImage Decode(byte[] dump)
    {
        // The header is a run of big-endian 32-bit fields, whatever byte order the pixels have.
        uint Field(int index) => BinaryPrimitives.ReadUInt32BigEndian(dump.AsSpan(index * 4));
        var headerSize = (int)Field(0);
        var width = (int)Field(4);
        var height = (int)Field(5);
        var byteOrder = Field(7);
        var bitsPerPixel = (int)Field(11);
        var bytesPerLine = (int)Field(12);
        uint redMask = Field(14), greenMask = Field(15), blueMask = Field(16);
        var colors = (int)Field(19);
        if (bitsPerPixel is not (24 or 32))
        {
            throw new InvalidDataException($"xwd dump with {bitsPerPixel} bits per pixel is not read");
        }
        // The pixels follow the header and the colour table, whose entries take 12 bytes each.
        var data = headerSize + colors * 12;
        var bytesPerPixel = bitsPerPixel / 8;
        var rgb = new byte[width * height * 3];
        for (var y = 0; y < height; y++)
        {
            for (var x = 0; x < width; x++)
            {
                // Rows are stepped by bytesPerLine because they may be padded beyond width *
                // bytesPerPixel.
                var at = data + y * bytesPerLine + x * bytesPerPixel;
                uint pixel = 0;
                for (var b = 0; b < bytesPerPixel; b++)
                {
                    // Order 0 puts the lowest byte first: 34 AB 12 00 becomes 0x0012AB34.
                    var shift = byteOrder == 0 ? 8 * b : 8 * (bytesPerPixel - 1 - b);
                    pixel |= (uint)dump[at + b] << shift;
                }
                var target = (y * width + x) * 3;
                rgb[target] = Channel(pixel, redMask);
                rgb[target + 1] = Channel(pixel, greenMask);
                rgb[target + 2] = Channel(pixel, blueMask);
            }
        }
        return new RgbImage(width, height, rgb);
    }

    /// <summary>
    /// Shifts the masked bits down to bit 0: 0x12AB34 with mask 0x00FF00 gives 0xAB.
    /// </summary>
    private static byte Channel(uint pixel, uint mask) =>
        (byte)((pixel & mask) >> BitOperations.TrailingZeroCount(mask));
}
