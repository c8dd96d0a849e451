using System.Diagnostics;

namespace Deepcast.Server.Tests.Support;

/// <summary>Runs the openssl command line; fails, naming the Debian package, when it is not installed.</summary>
public static class OpenSsl
{
    private static readonly string[] CipherArguments = ["enc", "-aes-256-cbc", "-md", "md5", "-salt", "-a", "-A", "-pass", "env:DEEPCAST_PASS"];

    /// <summary>Enciphers <paramref name="plainText"/> as <c>openssl enc -aes-256-cbc -md md5 -salt -a -A</c> does.</summary>
    public static string Encrypt(string plainText, string passPhrase) => Run(CipherArguments, plainText, passPhrase);

    /// <summary>Deciphers Base64 text with <c>openssl enc -d -aes-256-cbc -md md5 -a -A</c>.</summary>
    public static string Decrypt(string encrypted, string passPhrase) => Run(["-d", .. CipherArguments], encrypted, passPhrase, decrypt: true);

    private static string Run(string[] arguments, string input, string passPhrase, bool decrypt = false)
    {
        var start = new ProcessStartInfo("openssl")
        {
            RedirectStandardInput = true,
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
            StandardOutputEncoding = new System.Text.UTF8Encoding(false),
        };
        // "enc -d" takes its options after the command name.
        foreach (var argument in decrypt ? ["enc", .. arguments.Where(a => a != "enc")] : arguments) start.ArgumentList.Add(argument);
        start.Environment["DEEPCAST_PASS"] = passPhrase;
        Process process;
        try
        {
            process = Process.Start(start)!;
        }
        catch (System.ComponentModel.Win32Exception)
        {
            Assert.Fail("The openssl command is missing: install the Debian package openssl.");
            throw;
        }
        using (process)
        {
            using (var stdin = new StreamWriter(process.StandardInput.BaseStream, new System.Text.UTF8Encoding(false)))
                stdin.Write(input);
            var output = process.StandardOutput.ReadToEndAsync();
            var errors = process.StandardError.ReadToEndAsync();
            process.WaitForExit();
            Assert.True(process.ExitCode == 0, $"openssl failed: {errors.Result}");
            return output.Result;
        }
    }
}
