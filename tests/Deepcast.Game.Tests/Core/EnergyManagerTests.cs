/*
 * Checks a single energy icon, which shows its state by fading the alpha of the image on the same
 * object. The constructor gives the image the full sprite and the icon both sprites. Tests call
 * UpdateEnergy, step time through world.Frames and read the image's colour or the icon's IsActive.
 */
using Deepcast.Engine.Mathematics;
using Deepcast.Engine.Rendering;
using Deepcast.Engine.Ui;
using Deepcast.Game.Core;
using Deepcast.Game.Tests.Core.Support;

namespace Deepcast.Game.Tests.Core;

public sealed class EnergyManagerTests : IDisposable
{
    private readonly CoreScene world = new();
    private readonly Sprite full = Sprite.Solid("full", 2, 2, Color.Yellow);
    private readonly Sprite spent = Sprite.Solid("spent", 2, 2, Color.Black);
    private readonly Image image;
    private readonly EnergyManager icon;

    public EnergyManagerTests()
    {
        var obj = world.Scene.CreateObject("energy");
        image = obj.AddComponent<Image>(i => i.Sprite = full);
        icon = obj.AddComponent<EnergyManager>(e =>
        {
            e.activeEnergy = full;
            e.deactiveEnergy = spent;
        });
    }

    public void Dispose() => world.Dispose();

    [Fact]
    public void Dimming_fades_to_0_4_in_0_35_seconds_with_an_easing_out()
    {
        icon.UpdateEnergy(false);

        // Two frames of 0.175 seconds make up the whole fade. At half time the ease-out has
        // covered 1 - 0.5 * 0.5 = 0.75 of the 0.6 drop, so alpha is 0.55.
        world.Frames(1, 0.175f);
        var halfway = image.Color.A;
        world.Frames(1, 0.175f);

        // Quadratic ease-out is three quarters of the way at half the time.
        Assert.Equal(1 - 0.6f * 0.75f, halfway, 1e-4f);
        Assert.Equal(0.4f, image.Color.A, 1e-6f);
        // Another half second shows that the fade stops at its target.
        world.Frames(5, 0.1f);
        Assert.Equal(0.4f, image.Color.A, 1e-6f);
    }

    [Fact]
    public void Lighting_up_fades_back_to_full()
    {
        // Starts from the dimmed value, since a fade from 1 to 1 would show nothing.
        image.Color = image.Color.WithAlpha(0.4f);

        icon.UpdateEnergy(true);
        world.Frames(1, 0.35f);

        Assert.Equal(1f, image.Color.A, 1e-6f);
        Assert.Equal(Color.White with { A = 1f }, image.Color);
    }

    [Fact]
    public void Being_full_depends_only_on_the_sprite()
    {
        Assert.True(icon.IsActive);

        // Dimming changes the alpha but leaves the sprite alone, so the icon still counts as
        // active.
        icon.UpdateEnergy(false);
        world.Frames(1, 0.35f);
        Assert.True(icon.IsActive);

        image.Sprite = spent;
        Assert.False(icon.IsActive);
    }
}
