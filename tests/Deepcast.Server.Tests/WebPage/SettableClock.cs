namespace Deepcast.Server.Tests.WebPage;

/// <summary>The server's clock under the test's control: the real time plus an offset the test moves forward.</summary>
public sealed class SettableClock : TimeProvider
{
    /// <summary>How far this clock runs ahead of the real time.</summary>
    public TimeSpan Ahead { get; set; }

    /// <inheritdoc />
    public override DateTimeOffset GetUtcNow() => base.GetUtcNow() + Ahead;
}
