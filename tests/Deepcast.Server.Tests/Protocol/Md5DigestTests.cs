/*
 * Compares Md5Digest with the platform's MD5 on twenty random inputs of each length.
 */
using System.Security.Cryptography;
using Deepcast.Protocol;

namespace Deepcast.Server.Tests.Protocol;

public sealed class Md5DigestTests
{
    /// <summary>
    /// MD5 pads with one byte and an eight-byte length to blocks of 64: 55 bytes still fit one
    /// block, 56 need two.
    /// </summary>
    [Theory]
    [InlineData(0)]
    [InlineData(1)]
    [InlineData(55)]
    [InlineData(56)]
    [InlineData(63)]
    [InlineData(64)]
    [InlineData(65)]
    [InlineData(119)]
    [InlineData(120)]
    [InlineData(1000)]
    public void Matches_the_platform_digest_at_every_padding_boundary(int length)
    {
        // A fixed seed makes a failure repeatable.
        var random = new Random(length);
        for (var round = 0; round < 20; round++)
        {
            var data = new byte[length];
            random.NextBytes(data);
            var digest = new byte[16];
            Md5Digest.Hash(data, digest);
            Assert.Equal(MD5.HashData(data), digest);
        }
    }
}
