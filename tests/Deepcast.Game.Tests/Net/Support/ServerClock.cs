namespace Deepcast.Game.Tests.Net.Support;

/// <summary>The server's clock, standing still until a test moves it (token expiry without waiting).</summary>
internal sealed class ServerClock : TimeProvider
{
    private DateTimeOffset now = DateTimeOffset.UtcNow;

    public override DateTimeOffset GetUtcNow() => now;

    public void Advance(TimeSpan by) => now += by;
}
