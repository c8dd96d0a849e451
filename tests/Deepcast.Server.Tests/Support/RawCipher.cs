using System.Security.Cryptography;
using Deepcast.Protocol;

namespace Deepcast.Server.Tests.Support;

/// <summary>Enciphers raw bytes in the salted format, for plain texts that no string can hold (bytes that are not UTF-8).</summary>
public static class RawCipher
{
    /// <summary>The Base64 text of "Salted__", a salt and the AES-256-CBC cipher text of <paramref name="plain"/>.</summary>
    public static string Encrypt(byte[] plain, string passPhrase)
    {
        var salt = new byte[] { 1, 2, 3, 4, 5, 6, 7, 8 };
        var key = new byte[32];
        var iv = new byte[16];
        AesHandler.DeriveKeyAndIV(passPhrase, salt, key, iv);
        using var aes = Aes.Create();
        aes.Key = key;
        return Convert.ToBase64String([.. "Salted__"u8, .. salt, .. aes.EncryptCbc(plain, iv, PaddingMode.PKCS7)]);
    }
}
