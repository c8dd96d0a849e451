using System.Security.Cryptography;
using System.Text;

namespace Deepcast.Protocol;

/// <summary>
/// Enciphers and deciphers body texts in the salted pass-phrase format of OpenSSL's enc command
/// (AES-256-CBC, PKCS#7 padding, key and vector derived with one MD5 pass per block, Base64 without
/// line breaks), so that game, server and the openssl command line understand each other.
/// </summary>
/// <remarks>
/// Holds no shared state: each call sets up and clears its own cipher and key material; a batch of random
/// bytes for salts is kept per thread. Calls may run on any thread.
/// </remarks>
public class AesHandler
{
    private const int SaltLength = 8;
    private const int HeaderLength = 16;
    private const int KeyLength = 32;
    private const int IvLength = 16;
    private const int DigestLength = 16;
    private static readonly byte[] Marker = "Salted__"u8.ToArray();
    private static readonly UTF8Encoding Utf8 = new(encoderShouldEmitUTF8Identifier: false);
    // Deciphered bytes that are not UTF-8 are refused: replacing them would make different texts equal.
    private static readonly UTF8Encoding StrictUtf8 = new(encoderShouldEmitUTF8Identifier: false, throwOnInvalidBytes: true);
    private const int RandomPoolLength = 512;
    private static ReadOnlySpan<byte> ByteOrderMark => [0xEF, 0xBB, 0xBF];

    [ThreadStatic] private static byte[]? randomPool;
    [ThreadStatic] private static int randomPosition;

    /// <summary>Enciphers <paramref name="plainText"/> under a fresh random salt and returns the Base64 text.</summary>
    public static string Encrypt(string plainText, string passphrase)
    {
        var salt = new byte[SaltLength];
        FillNonZeroRandom(salt);
        var key = new byte[KeyLength];
        var iv = new byte[IvLength];
        DeriveKeyAndIV(passphrase, salt, key, iv);
        var cipherText = EncryptStringToBytesAes(plainText, key, iv);
        var whole = new byte[HeaderLength + cipherText.Length];
        Marker.CopyTo(whole, 0);
        salt.CopyTo(whole, SaltLength);
        cipherText.CopyTo(whole, HeaderLength);
        return Convert.ToBase64String(whole);
    }

    /// <summary>
    /// Deciphers Base64 text made by <see cref="Encrypt"/> or by <c>openssl enc -aes-256-cbc -md md5 -salt -a -A</c>.
    /// The eight marker bytes are skipped unread; the salt is taken from offset 8.
    /// </summary>
    /// <exception cref="FormatException">The text is not Base64.</exception>
    /// <exception cref="ArgumentException">The decoded bytes are too short to hold a salt.</exception>
    /// <exception cref="CryptographicException">The cipher text is not whole blocks or the padding does not check out.</exception>
    /// <exception cref="DecoderFallbackException">The deciphered bytes are not UTF-8.</exception>
    public static string Decrypt(string encrypted, string passphrase)
    {
        var whole = Convert.FromBase64String(encrypted);
        if (whole.Length < HeaderLength)
            throw new ArgumentException("The enciphered text is too short to hold a salt.", nameof(encrypted));
        var salt = whole.AsSpan(SaltLength, SaltLength).ToArray();
        var cipherText = whole.AsSpan(HeaderLength).ToArray();
        var key = new byte[KeyLength];
        var iv = new byte[IvLength];
        DeriveKeyAndIV(passphrase, salt, key, iv);
        return DecryptStringFromBytesAes(cipherText, key, iv);
    }

    /// <summary>
    /// Fills <paramref name="key"/> (32 bytes) and <paramref name="iv"/> (16 bytes) from three chained MD5
    /// digests: D1 = MD5(P ‖ salt), Dn = MD5(Dn-1 ‖ P ‖ salt), where P is the UTF-8 pass phrase.
    /// </summary>
    public static void DeriveKeyAndIV(string passphrase, byte[] salt, byte[] key, byte[] iv)
    {
        ArgumentNullException.ThrowIfNull(passphrase);
        ArgumentNullException.ThrowIfNull(salt);
        var password = Utf8.GetBytes(passphrase);
        // Each block hashes the previous digest (none for the first), the pass phrase and the salt.
        var block = new byte[DigestLength + password.Length + salt.Length];
        password.CopyTo(block, DigestLength);
        salt.CopyTo(block, DigestLength + password.Length);
        Span<byte> material = stackalloc byte[KeyLength + IvLength];
        for (var filled = 0; filled < material.Length; filled += DigestLength)
        {
            var input = filled == 0 ? block.AsSpan(DigestLength) : block;
            Md5Digest.Hash(input, material.Slice(filled, DigestLength));
            material.Slice(filled, DigestLength).CopyTo(block);
        }
        material[..KeyLength].CopyTo(key);
        material.Slice(KeyLength, IvLength).CopyTo(iv);
        CryptographicOperations.ZeroMemory(material);
        CryptographicOperations.ZeroMemory(block);
    }

    /// <summary>Enciphers the UTF-8 bytes (no byte-order mark) of <paramref name="plainText"/> with AES-256-CBC and PKCS#7 padding.</summary>
    public static byte[] EncryptStringToBytesAes(string plainText, byte[] key, byte[] iv)
    {
        if (string.IsNullOrEmpty(plainText)) throw new ArgumentNullException(nameof(plainText));
        if (key is null || key.Length == 0) throw new ArgumentNullException(nameof(key));
        if (iv is null || iv.Length == 0) throw new ArgumentNullException(nameof(iv));
        using var aes = CreateCipher(key);
        try
        {
            return aes.EncryptCbc(Utf8.GetBytes(plainText), iv, PaddingMode.PKCS7);
        }
        finally
        {
            aes.Clear();
        }
    }

    /// <summary>Deciphers AES-256-CBC cipher text and decodes it as UTF-8; a leading byte-order mark is dropped.</summary>
    /// <exception cref="DecoderFallbackException">The deciphered bytes are not UTF-8.</exception>
    public static string DecryptStringFromBytesAes(byte[] cipherText, byte[] key, byte[] iv)
    {
        if (cipherText is null || cipherText.Length == 0) throw new ArgumentNullException(nameof(cipherText));
        if (key is null || key.Length == 0) throw new ArgumentNullException(nameof(key));
        if (iv is null || iv.Length == 0) throw new ArgumentNullException(nameof(iv));
        using var aes = CreateCipher(key);
        try
        {
            var plain = aes.DecryptCbc(cipherText, iv, PaddingMode.PKCS7);
            var text = plain.AsSpan();
            if (text.StartsWith(ByteOrderMark)) text = text[ByteOrderMark.Length..];
            return StrictUtf8.GetString(text);
        }
        finally
        {
            aes.Clear();
        }
    }

    // The one-shot CBC calls take mode and padding themselves, and the key sets the key size: setting the sizes
    // again would only copy the legal sizes on every message.
    private static Aes CreateCipher(byte[] key)
    {
        var aes = Aes.Create();
        aes.Key = key;
        return aes;
    }

    private static void FillNonZeroRandom(Span<byte> salt)
    {
        // Strong random bytes are drawn in batches per thread: one draw of eight bytes costs as much as a batch.
        var pool = randomPool ??= new byte[RandomPoolLength];
        for (var i = 0; i < salt.Length; i++)
        {
            do
            {
                if (randomPosition == 0 || randomPosition >= pool.Length)
                {
                    RandomNumberGenerator.Fill(pool);
                    randomPosition = 0;
                }
                salt[i] = pool[randomPosition];
                pool[randomPosition++] = 0;
            }
            while (salt[i] == 0);
        }
    }
}
