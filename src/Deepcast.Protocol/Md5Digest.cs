using System.Buffers.Binary;
using System.Numerics;

namespace Deepcast.Protocol;

/// <summary>
/// MD5 of short inputs, computed in managed code. The key derivation hashes three tiny blocks per message, and
/// the platform digest's per-call set-up costs several times the hashing itself; this keeps the cipher's
/// round trip close to the cost of AES. It is used for that derivation only, never as a security hash.
/// </summary>
internal static class Md5Digest
{
    private static readonly uint[] K = BuildConstants();
    private static readonly int[] Shifts =
    [
        7, 12, 17, 22, 7, 12, 17, 22, 7, 12, 17, 22, 7, 12, 17, 22,
        5, 9, 14, 20, 5, 9, 14, 20, 5, 9, 14, 20, 5, 9, 14, 20,
        4, 11, 16, 23, 4, 11, 16, 23, 4, 11, 16, 23, 4, 11, 16, 23,
        6, 10, 15, 21, 6, 10, 15, 21, 6, 10, 15, 21, 6, 10, 15, 21,
    ];

    /// <summary>Writes the 16-byte MD5 digest of <paramref name="data"/> into <paramref name="destination"/>.</summary>
    public static void Hash(ReadOnlySpan<byte> data, Span<byte> destination)
    {
        uint a0 = 0x67452301, b0 = 0xefcdab89, c0 = 0x98badcfe, d0 = 0x10325476;
        var paddedLength = (data.Length + 8) / 64 * 64 + 64;
        Span<byte> block = stackalloc byte[64];
        Span<uint> words = stackalloc uint[16];
        for (var offset = 0; offset < paddedLength; offset += 64)
        {
            block.Clear();
            if (offset < data.Length) data.Slice(offset, Math.Min(64, data.Length - offset)).CopyTo(block);
            if (data.Length >= offset && data.Length < offset + 64) block[data.Length - offset] = 0x80;
            if (offset + 64 == paddedLength) BinaryPrimitives.WriteUInt64LittleEndian(block[56..], (ulong)data.Length * 8);
            for (var i = 0; i < 16; i++) words[i] = BinaryPrimitives.ReadUInt32LittleEndian(block[(i * 4)..]);

            uint a = a0, b = b0, c = c0, d = d0;
            for (var i = 0; i < 64; i++)
            {
                uint f;
                int g;
                switch (i >> 4)
                {
                    case 0: f = (b & c) | (~b & d); g = i; break;
                    case 1: f = (d & b) | (~d & c); g = (5 * i + 1) & 15; break;
                    case 2: f = b ^ c ^ d; g = (3 * i + 5) & 15; break;
                    default: f = c ^ (b | ~d); g = (7 * i) & 15; break;
                }
                var rotated = BitOperations.RotateLeft(a + f + K[i] + words[g], Shifts[i]);
                a = d;
                d = c;
                c = b;
                b += rotated;
            }
            a0 += a;
            b0 += b;
            c0 += c;
            d0 += d;
        }
        BinaryPrimitives.WriteUInt32LittleEndian(destination, a0);
        BinaryPrimitives.WriteUInt32LittleEndian(destination[4..], b0);
        BinaryPrimitives.WriteUInt32LittleEndian(destination[8..], c0);
        BinaryPrimitives.WriteUInt32LittleEndian(destination[12..], d0);
        block.Clear();
        words.Clear();
    }

    private static uint[] BuildConstants()
    {
        var constants = new uint[64];
        for (var i = 0; i < 64; i++) constants[i] = (uint)(ulong)Math.Floor(Math.Abs(Math.Sin(i + 1)) * 4294967296.0);
        return constants;
    }
}
