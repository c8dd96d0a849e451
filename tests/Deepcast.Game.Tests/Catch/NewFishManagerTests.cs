/*
 * Checks the announcement of a new fish through its life: Set prepares it hidden, Show activates
 * it, and after the delay it fades in, stays, fades out and destroys itself. The show time is
 * counted from the start of the fade-in, so it includes that fade. The timing test steps to points
 * near each change of phase instead of waiting for the end.
 */
using System.Numerics;
using Deepcast.Engine.Logging;
using Deepcast.Engine.Ui;

namespace Deepcast.Game.Tests.Catch;

public sealed class NewFishManagerTests : IDisposable
{
    private readonly CatchWorld world = new();

    [Fact]
    public void SetPreparesAHiddenAnnouncementAtItsContainersCentre()
    {
        var announcement = world.Announcement(0.4f, 1.6f);
        announcement.Set("Shark", world.Sprite);
        Assert.False(announcement.SceneObject.ActiveSelf);
        Assert.Equal("Shark", announcement.FishName);
        Assert.Equal(Vector3.Zero, announcement.Transform.LocalPosition);
        Assert.Equal(new Vector3(0.15f, 0.15f, 0f), announcement.image!.Transform.LocalScale);
        Assert.Equal(new Vector2(64, 32), announcement.image.Box.Size);
    }

    public static TheoryData<float, float, float> Timings => new()
    {
        // delay, fade, show
        { 0f, 0.4f, 1.6f },
        { 1.5f, 0.4f, 1.6f },
        { 0.5f, 0.5f, 0.5f },
    };

    /// <summary>
    /// With no delay, a fade of 0.4 s and a show of 1.6 s, the checks fall on frames 12 (half in),
    /// 25 (in), 94 (still full), 108 (half out) and 123 (gone). The fade-out starts at frame 96 and
    /// ends near 120.
    /// </summary>
    [Theory]
    [MemberData(nameof(Timings))]
    public void TheAnnouncementWaitsFadesInStaysFadesOutAndGoes(float delay, float fade, float show)
    {
        var announcement = world.Announcement(fade, show);
        var group = announcement.SceneObject.GetComponent<OpacityGroup>()!;
        announcement.Set("Shark", world.Sprite);
        // Set after Set and before Show, so the delay must still count when assigned this late.
        announcement.delay = delay;
        announcement.Show();
        Assert.True(announcement.SceneObject.ActiveSelf);
        Assert.Equal(0f, group.Alpha);

        // Linear fades: halfway through the fade-in the alpha is one half.
        world.Run(delay + fade / 2f);
        Assert.Equal(0.5f, group.Alpha, 1);
        world.Run(fade / 2f + CatchWorld.Frame);
        Assert.True(group.Alpha > 0.9f);
        // When show equals fade there is no time at full alpha, and the fade-out follows at once.
        if (show > fade)
        {
            world.Run(show - fade - CatchWorld.Frame * 3);
            Assert.Equal(1f, group.Alpha);
            world.Run(CatchWorld.Frame * 2);
        }

        world.Run(fade / 2f);
        Assert.Equal(0.5f, group.Alpha, 1);
        world.Run(fade / 2f + CatchWorld.Frame * 3);
        Assert.True(announcement.SceneObject.IsDestroyed);
    }

    [Fact]
    public void AShowShorterThanTheFadeFadesOutRightAfterTheFadeIn()
    {
        var announcement = world.Announcement(0.5f, 0.2f);
        announcement.Set("Shark", world.Sprite);
        announcement.Show();
        // The two fades of 0.5 s take one second; the rest is a margin of six frames.
        world.Run(1.1f);
        Assert.True(announcement.SceneObject.IsDestroyed);
        Assert.DoesNotContain(world.Logs.Entries, e => e.Level == LogLevel.Error);
    }

    public void Dispose() => world.Dispose();
}
