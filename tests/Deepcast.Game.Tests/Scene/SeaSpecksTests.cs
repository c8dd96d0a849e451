using System.Numerics;
using Deepcast.Engine;
using Deepcast.Game.Scene;

namespace Deepcast.Game.Tests.Scene;

public class SeaSpecksTests
{
    [Theory]
    // camera y, speck y before, speck y after (view 20 m tall around the camera), shown
    [InlineData(0f, 5f, 5f, true)]
    [InlineData(-40f, 5f, -35f, true)]
    [InlineData(-40f, -75f, -35f, true)]
    [InlineData(-100f, 5f, -95f, true)]
    [InlineData(10f, 12f, 12f, false)]
    public void ASpeckLeavingTheViewComesBackAtTheOppositeEdge(float cameraY, float speckY, float expectedY, bool shown)
    {
        var scene = new Engine.Scene(new ManualClock(), new RandomSource(1), new Log(), new MemoryKeyValueStore());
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
        });
        field.AddSpeck(speck);
        scene.RunFrame();
        Assert.Equal(expectedY, speck.Transform.Position.Y, 3);
        Assert.Equal(1f, speck.Transform.Position.X, 3);
        Assert.Equal(shown, speck.Color.A > 0f);
    }
}
