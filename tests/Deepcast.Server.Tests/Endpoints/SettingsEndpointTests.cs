/*
 * Checks over HTTP that the settings document reaches the game intact, enciphered or plain, that a
 * configured file replaces the built-in one, and that the health checks answer. Each test starts
 * its own server, because the configuration under test is read from the settings passed at the
 * start.
 */
using Deepcast.Protocol;
using Deepcast.Protocol.Settings;
using Deepcast.Server.Tests.Support;
using Newtonsoft.Json.Linq;

namespace Deepcast.Server.Tests.Endpoints;

public sealed class SettingsEndpointTests
{
    [Theory]
    [InlineData("true", true)]
    [InlineData("false", false)]
    public async Task The_document_is_served_enciphered_or_plain_as_configured(string setting, bool enciphered)
    {
        await using var server = await TestServer.StartAsync(new Dictionary<string, string?> { ["Deepcast:EncryptResponses"] = setting });
        var client = server.NewClient();

        var raw = await client.SendAsync(HttpMethod.Get, "/game/settings", null);
        var outer = JObject.Parse(raw.Body);
        // The marker member is present only in an enciphered answer, so a plain one must lack it
        // altogether rather than carry it as false.
        Assert.Equal(enciphered, outer.ContainsKey(EnvelopeKeys.Encrypted));
        if (enciphered) Assert.True((bool)outer[EnvelopeKeys.Encrypted]!);

        // The same Decode call handles both forms, and the comparison is by JSON structure, so
        // spacing does not matter.
        var document = client.Decode(raw);
        Assert.True(JToken.DeepEquals(JObject.Parse(DefaultGameSettings.Text), document));
    }

    [Fact]
    public async Task A_configured_file_is_served_in_place_of_the_built_in_document()
    {
        var file = Path.Combine(Path.GetTempPath(), $"deepcast-settings-{Guid.NewGuid():N}.json");
        var document = JObject.Parse(DefaultGameSettings.Text);
        // Only the energy cap is changed, to a value other than the default 10, so that the source
        // of the answer can be told apart.
        document["settings"]!["energy"]!["max"] = 25;
        await File.WriteAllTextAsync(file, document.ToString());
        try
        {
            // Declared inside the try block, so the server is disposed before the finally block
            // deletes the file it was given.
            await using var server = await TestServer.StartAsync(new Dictionary<string, string?> { ["Deepcast:SettingsFile"] = file });
            var client = server.NewClient();
            Assert.Equal(25, (int)(await client.GetSettingsAsync())["settings"]!["energy"]!["max"]!);
            // A new player starts with the configured energy cap.
            Assert.Equal(25, (int)(await client.SignAsync())["prefs"]!["energy"]!["value"]!);
        }
        finally
        {
            File.Delete(file);
        }
    }

    [Fact]
    public async Task Health_answers_live_and_ready()
    {
        await using var server = await TestServer.StartAsync();
        var client = server.NewClient();
        Assert.Equal(System.Net.HttpStatusCode.OK, (await client.SendAsync(HttpMethod.Get, "/health/live", null)).Status);
        var ready = await client.SendAsync(HttpMethod.Get, "/health/ready", null);
        Assert.Equal(System.Net.HttpStatusCode.OK, ready.Status);
        Assert.Equal("ready", ready.Body);
    }
}
