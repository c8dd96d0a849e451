/*
 * Signs a game in to a loopback server, stores a redeem amount for that player and signs a second
 * game in on the same device. The second game's amount must format to the same text as the stored
 * one, which fails if any step on the way narrows the number.
 */
using Deepcast.Game.Core;
using Deepcast.Game.Tests.Net.Support;
using Deepcast.Protocol;
using Deepcast.Server.Storage;

namespace Deepcast.Game.Tests.Net;

/// <summary>Amounts the server holds come back to the game as they are, and go out again in the same text.</summary>
public sealed class AmountRoundTripTests
{
    /// <summary>
    /// 16777217.25 and 123456789.5 do not fit a float exactly, and 4294967297 is 2^32 + 1, beyond
    /// 32-bit integers.
    /// </summary>
    [Theory]
    [InlineData(16777217.25)]
    [InlineData(123456789.5)]
    [InlineData(999999999999999d)]
    [InlineData(4294967297d)]
    [InlineData(AmountText.MaxBalance)]
    public async Task A_stored_redeem_amount_is_restored_without_rounding(double stored)
    {
        await using var server = await LoopbackServer.StartAsync();
        using var network = new LoopbackNetwork();
        var device = new MemoryDevice();
        // The first session creates the player record looked up below. It is disposed before the
        // amount is written, so it cannot go on playing alongside the second game.
        using (var first = new LinkedGame(server, device, network))
            first.RunUntilSignedIn();
        var player = (await server.Store.FindPlayerByDeviceIdAsync(device.DeviceId))!;
        var text = AmountText.Format(stored);
        // The amount goes in both as a number and inside the saved text, so the two agree when the
        // next game loads them.
        await server.Store.SyncProgressAsync(player.Id, new ProgressUpdate(Redeem: stored, Text: $$"""{"redeem":"{{text}}"}"""), DateTimeOffset.UtcNow);

        using var next = new LinkedGame(server, device, network);
        next.RunUntilSignedIn();

        Assert.Equal(text, PrefsText.Amount(next.GameManager.Redeem));
    }
}
