/*
 * Checks AesHandler against OpenSSL in both directions and against a key derivation written out
 * with the platform's MD5. The enciphered text is base64 of an eight-byte marker, eight salt bytes
 * and AES-CBC blocks, with key and vector derived from pass phrase and salt. RawCipher enciphers
 * plain bytes, which Encrypt cannot be given because it takes a string. The remaining tests fix
 * the layout, the salt and the exceptions callers see.
 */
using System.Security.Cryptography;
using System.Text;
using Deepcast.Protocol;
using Deepcast.Server.Tests.Support;

namespace Deepcast.Server.Tests.Protocol;

public sealed class AesHandlerTests
{
    private const string PassPhrase = "correct horse battery staple";

    /// <summary>
    /// The texts cover a part of a block, a block filled exactly (16 characters, so padding adds
    /// another), characters of several UTF-8 bytes and many blocks.
    /// </summary>
    public static TheoryData<string> Texts => new()
    {
        "x",
        "{\"deviceId\":\"abc\",\"prefs\":{}}",
        "exactly sixteen!",
        "Gerät Ñandú 漁師 🎣",
        new string('a', 1000),
    };

    [Theory]
    [MemberData(nameof(Texts))]
    public void Openssl_deciphers_what_the_handler_enciphers(string text) =>
        Assert.Equal(text, OpenSsl.Decrypt(AesHandler.Encrypt(text, PassPhrase), PassPhrase));

    [Theory]
    [MemberData(nameof(Texts))]
    public void The_handler_deciphers_what_openssl_enciphers(string text) =>
        Assert.Equal(text, AesHandler.Decrypt(OpenSsl.Encrypt(text, PassPhrase), PassPhrase));

    /// <summary>
    /// A lenient decoder would put replacement characters in place of the bad bytes and return a
    /// text, so the exception is what proves strict decoding.
    /// </summary>
    [Theory]
    [InlineData(new byte[] { 0x6E, 0x75, 0xFF, 0xFE })]
    [InlineData(new byte[] { 0x6E, 0x75, 0xFE, 0xFF })]
    [InlineData(new byte[] { 0xED, 0xA0, 0x80 })]
    [InlineData(new byte[] { 0xC0, 0xAF })]
    public void Deciphered_bytes_that_are_not_UTF8_are_refused_instead_of_replaced(byte[] plain) =>
        Assert.Throws<DecoderFallbackException>(() => AesHandler.Decrypt(RawCipher.Encrypt(plain, PassPhrase), PassPhrase));

    [Fact]
    public void Interop_holds_for_the_default_and_an_empty_pass_phrase()
    {
        foreach (var passPhrase in new[] { ProtocolDefaults.PassPhrase, "" })
        {
            Assert.Equal("hello", OpenSsl.Decrypt(AesHandler.Encrypt("hello", passPhrase), passPhrase));
            Assert.Equal("hello", AesHandler.Decrypt(OpenSsl.Encrypt("hello", passPhrase), passPhrase));
        }
    }

    /// <summary>
    /// Marker and salt take 16 bytes, and padding adds 1 to 16 more to the text: 15 characters give
    /// 16 + 16 = 32, while 16 characters need a whole extra block, 16 + 32 = 48.
    /// </summary>
    [Theory]
    [InlineData(1, 32)]
    [InlineData(15, 32)]
    [InlineData(16, 48)]
    [InlineData(17, 48)]
    public void The_output_holds_marker_non_zero_salt_and_whole_padded_blocks(int length, int decodedLength)
    {
        var bytes = Convert.FromBase64String(AesHandler.Encrypt(new string('z', length), PassPhrase));
        Assert.Equal(decodedLength, bytes.Length);
        Assert.Equal("Salted__"u8.ToArray(), bytes[..8]);
        Assert.DoesNotContain((byte)0, bytes[8..16]);
    }

    [Fact]
    public void Every_encipherment_draws_a_new_salt()
    {
        // A new salt changes both key and vector, so equal texts differ once enciphered, yet each
        // carries the salt needed to read it.
        var first = AesHandler.Encrypt("same text", PassPhrase);
        var second = AesHandler.Encrypt("same text", PassPhrase);
        Assert.NotEqual(first, second);
        Assert.Equal("same text", AesHandler.Decrypt(first, PassPhrase));
        Assert.Equal("same text", AesHandler.Decrypt(second, PassPhrase));
    }

    [Fact]
    public void The_marker_is_not_checked_on_the_way_in()
    {
        // The replacement is as long as the marker, so salt and cipher blocks keep their places.
        var bytes = Convert.FromBase64String(AesHandler.Encrypt("text", PassPhrase));
        "NotSalt!"u8.CopyTo(bytes);
        Assert.Equal("text", AesHandler.Decrypt(Convert.ToBase64String(bytes), PassPhrase));
    }

    [Fact]
    public void Key_and_vector_follow_the_chained_md5_derivation()
    {
        var salt = new byte[] { 1, 2, 3, 4, 5, 6, 7, 8 };
        var key = new byte[32];
        var iv = new byte[16];
        AesHandler.DeriveKeyAndIV(PassPhrase, salt, key, iv);

        // Each digest takes in the one before it. Three of 16 bytes make 48: the first two are the
        // 32-byte key and the third is the vector.
        var p = Encoding.UTF8.GetBytes(PassPhrase);
        var d1 = MD5.HashData([.. p, .. salt]);
        var d2 = MD5.HashData([.. d1, .. p, .. salt]);
        var d3 = MD5.HashData([.. d2, .. p, .. salt]);
        Assert.Equal([.. d1, .. d2], key);
        Assert.Equal(d3, iv);
    }

    [Fact]
    public void A_leading_byte_order_mark_is_dropped_when_deciphering()
    {
        // Key and vector are handed over directly, which leaves the derivation out of this test.
        var key = new byte[32];
        var iv = new byte[16];
        using var aes = Aes.Create();
        aes.Key = key;
        byte[] plain = [0xEF, 0xBB, 0xBF, .. "text"u8.ToArray()];
        var cipher = aes.EncryptCbc(plain, iv);
        Assert.Equal("text", AesHandler.DecryptStringFromBytesAes(cipher, key, iv));
    }

    [Fact]
    public void Failures_name_their_cause()
    {
        // An empty text is refused with the exception for null, and the parameter name tells which
        // argument was meant.
        Assert.Equal("plainText", Assert.Throws<ArgumentNullException>(() => AesHandler.Encrypt("", PassPhrase)).ParamName);
        Assert.Throws<FormatException>(() => AesHandler.Decrypt("not base64!", PassPhrase));
        // 15 bytes are too few for marker and salt. The next case has exactly those 16 and so an
        // empty cipher text, and the one after it has 17 cipher bytes, which are not whole blocks.
        Assert.Throws<ArgumentException>(() => AesHandler.Decrypt(Convert.ToBase64String(new byte[15]), PassPhrase));
        Assert.Equal("cipherText", Assert.Throws<ArgumentNullException>(() => AesHandler.Decrypt(Convert.ToBase64String(new byte[16]), PassPhrase)).ParamName);
        Assert.Throws<CryptographicException>(() => AesHandler.Decrypt(Convert.ToBase64String(new byte[16 + 17]), PassPhrase));
        Assert.Throws<ArgumentNullException>(() => AesHandler.Encrypt("text", null!));
        // An empty key counts as a missing one.
        Assert.Equal("key", Assert.Throws<ArgumentNullException>(() => AesHandler.EncryptStringToBytesAes("t", [], new byte[16])).ParamName);
        Assert.Equal("iv", Assert.Throws<ArgumentNullException>(() => AesHandler.DecryptStringFromBytesAes(new byte[16], new byte[32], null!)).ParamName);
    }

    [Fact]
    public void A_wrong_pass_phrase_never_yields_the_text()
    {
        var encrypted = AesHandler.Encrypt("{\"deviceId\":\"abc\"}", PassPhrase);
        // A wrong key can yield valid padding by chance, about once in 256 times, so the test
        // cannot insist on an exception; a text that does come back must differ.
        try
        {
            Assert.NotEqual("{\"deviceId\":\"abc\"}", AesHandler.Decrypt(encrypted, "wrong"));
        }
        catch (CryptographicException)
        {
            // The usual outcome: the padding does not check out.
        }
    }
}
