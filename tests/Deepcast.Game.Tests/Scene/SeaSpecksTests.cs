/*
 * Checks that SeaSpecks keeps its specks around a moving camera by shifting them whole tiles, and
 * hides those above the surface. Both tests build a small scene by hand: a camera, the component
 * with its tile size, and specks registered through AddSpeck. Positions are read only after
 * RunFrame, because that is when the specks are moved.
 */
using System.Numerics;
using Deepcast.Engine.Chance;
using Deepcast.Engine.Logging;
using Deepcast.Engine.Rendering;
using Deepcast.Engine.Storage;
using Deepcast.Engine.Time;
using Deepcast.Game.Scene;

namespace Deepcast.Game.Tests.Scene;

public class SeaSpecksTests
{
    /// <summary>
    /// With the camera at -40 and a 20 m tile the specks belong between -50 and -30, so one at 5
    /// moves down two tiles to -35, and one at -75 moves up two tiles to the same place. In the
    /// last case 12 is within the tile but above the surface at 8, so the speck stays put and turns
    /// transparent.
    /// </summary>
    [Theory]
    // camera y, speck y before, speck y after (tiles 20 m tall around the camera), shown
    [InlineData(0f, 5f, 5f, true)]
    [InlineData(-40f, 5f, -35f, true)]
    [InlineData(-40f, -75f, -35f, true)]
    [InlineData(-100f, 5f, -95f, true)]
    [InlineData(10f, 12f, 12f, false)]
    public void ASpeckLeavingTheViewComesBackAtTheOppositeEdge(float cameraY, float speckY, float expectedY, bool shown)
    {
        var scene = new Engine.Scenes.Scene(new ManualClock(), new RandomSource(1), new Log(), new MemoryKeyValueStore());
        scene.Display.ScreenWidth = 540;
        scene.Display.ScreenHeight = 960;
        var camera = scene.CreateObject("Camera").AddComponent<Camera>(c => c.OrthographicSize = 10f);
        camera.Transform.Position = new Vector3(0f, cameraY, -10f);
        var speck = scene.CreateObject("Speck").AddComponent<SpriteDisplay>();
        speck.Transform.Position = new Vector3(1f, speckY, 0f);
        var field = scene.CreateObject("Specks").AddComponent<SeaSpecks>(s =>
        {
            s.Camera = camera;
            s.SurfaceY = 8f;
            s.Tile = new Vector2(12f, 20f);
        });
        field.AddSpeck(speck);
        scene.RunFrame();
        Assert.Equal(expectedY, speck.Transform.Position.Y, 3);
        Assert.Equal(1f, speck.Transform.Position.X, 3);
        Assert.Equal(shown, speck.Color.A > 0f);
    }

    [Fact]
    public void ThrowAfterThrowEverySpeckComesBackToItsOwnPlace()
    {
        var scene = new Engine.Scenes.Scene(new ManualClock(), new RandomSource(1), new Log(), new MemoryKeyValueStore());
        scene.Display.ScreenWidth = 540;
        scene.Display.ScreenHeight = 960;
        var camera = scene.CreateObject("Camera").AddComponent<Camera>(c => c.OrthographicSize = 6f);
        camera.Transform.Position = new Vector3(0f, 6.5f, -10f);
        var field = scene.CreateObject("Specks").AddComponent<SeaSpecks>(s =>
        {
            s.Camera = camera;
            s.SurfaceY = 8f;
            s.Tile = new Vector2(12f, 20f);
        });
        // Specks 12 m apart, the height of the resting view, and ones spread across a throw's view.
        float[] ys = [-3f, 9f, 0.5f, 4.2f, 12.5f, -2.1f];
        // The resting view is 12 m tall at size 6 but the tile is 20 m: wrapping by the view's
        // height would drop the specks at -3 and 9 onto one place.
        var specks = ys.Select((y, i) =>
        {
            var speck = scene.CreateObject($"Speck{i}").AddComponent<SpriteDisplay>();
            speck.Transform.Position = new Vector3(i - 2.5f, y, 0f);
            field.AddSpeck(speck);
            return speck;
        }).ToList();
        scene.RunFrame();
        var atRest = specks.Select(s => s.Transform.Position).ToList();

        for (var dive = 0; dive < 12; dive++)
        {
            // The zoom-out, a plunge to the depth and back up, and the zoom-in, in uneven steps.
            for (var step = 0; step <= 40; step++)
            {
                // The sine rises from 0 to 1 at step 20 and falls back to about 0, so the camera
                // ends each dive where it began. The twelfth dive goes down 30 + 7.3 * 11 = 110.3
                // m.
                var t = step / 40f;
                camera.OrthographicSize = 6f + 4f * MathF.Sin(MathF.PI * t);
                camera.Transform.Position = new Vector3(0f, 6.5f - (30f + 7.3f * dive) * MathF.Sin(MathF.PI * t), -10f);
                scene.RunFrame();
            }
        }

        // Compared without a tolerance, so rounding errors piled up by shifting specks back and
        // forth over twelve dives would fail here.
        Assert.Equal(atRest, specks.Select(s => s.Transform.Position));
        Assert.Equal(ys.Length, atRest.Select(p => p.Y).Distinct().Count());
    }
}
