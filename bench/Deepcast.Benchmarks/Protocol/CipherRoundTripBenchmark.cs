using System.Security.Cryptography;
using System.Text;
using BenchmarkDotNet.Attributes;
using Deepcast.Protocol;

namespace Deepcast.Benchmarks.Protocol;

/// <summary>
/// The payload cipher's round trip of a 1 KB body (salt, key derivation, encipher, Base64, and back) against
/// plain AES-256-CBC plus Base64 of the same bytes with a fixed key. Goal: at most twice the plain cost.
/// </summary>
[MemoryDiagnoser]
public class CipherRoundTripBenchmark
{
    private const string PassPhrase = ProtocolDefaults.PassPhrase;
    private readonly byte[] key = RandomNumberGenerator.GetBytes(32);
    private readonly byte[] iv = RandomNumberGenerator.GetBytes(16);
    private string body = "";

    /// <summary>Builds 1024 characters of envelope-like JSON text.</summary>
    [GlobalSetup]
    public void Setup()
    {
        var text = new StringBuilder("{\"deviceId\":\"3f2a9c1e-5b7d-4e8f-a0b1-c2d3e4f50617\",\"deviceModel\":\"Desktop PC\",\"prefs\":\"{");
        for (var i = 0; text.Length < 1024; i++) text.Append($"\\\"key{i}\\\":\\\"{i * 7919}\\\",");
        body = text.ToString()[..1024];
    }

    /// <summary>AES-256-CBC and Base64 of the UTF-8 bytes, both ways, with a key known in advance.</summary>
    [Benchmark(Baseline = true)]
    public string PlainAesAndBase64()
    {
        using var aes = Aes.Create();
        aes.Key = key;
        var encoded = Convert.ToBase64String(aes.EncryptCbc(Encoding.UTF8.GetBytes(body), iv));
        return Encoding.UTF8.GetString(aes.DecryptCbc(Convert.FromBase64String(encoded), iv));
    }

    /// <summary>The payload cipher both ways: salt, derivation, marker and Base64 included.</summary>
    [Benchmark]
    public string AesHandlerRoundTrip() => AesHandler.Decrypt(AesHandler.Encrypt(body, PassPhrase), PassPhrase);
}
