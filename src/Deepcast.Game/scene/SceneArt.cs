using System.Numerics;
using Deepcast.Engine.Rendering;
using Deepcast.Engine.Ui;
using Deepcast.Game.Scene.Art;

namespace Deepcast.Game.Scene;

/// <summary>
/// Every sprite of the scene, drawn once at start. The fish are drawn at one and a half times their design
/// size so they stay sharp on the catch cards. Each picture is independent, so the drawing runs on several
/// threads; the fish, needed only from the first throw on, are drawn once the game runs, so that they do not
/// compete with the start for the processor.
/// </summary>
public sealed class SceneArt
{
    /// <summary>Pixels per design unit of the fish pictures: sharp in the sea and on the cards, quick to draw.</summary>
    public const float FishScale = 1.5f;

    /// <summary>Design units of a fish picture per metre of the world: a sardine is about 1.6 m long on screen.</summary>
    public const float FishDesignUnitsPerMetre = 36f;

    private const float PanelRadius = 18f;
    private const float CardPanelRadius = 22f;
    private const float PopUpPanelRadius = 26f;
    private const float BoxPanelRadius = 28f;

    private readonly Dictionary<string, Sprite> fish;
    private readonly PixelImage[] fishPictures;
    private Action<string, PixelImage> paintFish = FishArt.Paint;
    private Task? fishPainting;
    private bool fishShown;
    private Action? pendingSave;
    private Task? saving;

    private SceneArt(Dictionary<string, Sprite> fish, PixelImage[] fishPictures, Dictionary<string, Sprite> props)
    {
        this.fish = fish;
        this.fishPictures = fishPictures;
        Lure = props[nameof(Lure)];
        RodTip = props[nameof(RodTip)];
        Bubble = props[nameof(Bubble)];
        Coin = props[nameof(Coin)];
        DiamondIcon = props[nameof(DiamondIcon)];
        Energy = props[nameof(Energy)];
        Panel = props[nameof(Panel)];
        CardPanel = props[nameof(CardPanel)];
        PopUpPanel = props[nameof(PopUpPanel)];
        PowerBar = props[nameof(PowerBar)];
        PowerPointer = props[nameof(PowerPointer)];
        PowerLimit = props[nameof(PowerLimit)];
        LimitMarker = props[nameof(LimitMarker)];
        Hook = props[nameof(Hook)];
        LightRay = props[nameof(LightRay)];
        Surface = props[nameof(Surface)];
        Sky = props[nameof(Sky)];
        Burst = props[nameof(Burst)];
        Button = props[nameof(Button)];
        BoxPanel = props[nameof(BoxPanel)];
        Knob = props[nameof(Knob)];
        MenuIcon = props[nameof(MenuIcon)];
        FocusRing = props[nameof(FocusRing)];
        LockedFish = props[nameof(LockedFish)];
    }

    /// <summary>The kinds that have a picture, fish first, the diamond last.</summary>
    public static IReadOnlyList<string> FishIds => FishArt.Ids;

    /// <summary>The lure at the end of the line.</summary>
    public Sprite Lure { get; }

    /// <summary>The rod over the water.</summary>
    public Sprite RodTip { get; }

    /// <summary>An air bubble.</summary>
    public Sprite Bubble { get; }

    /// <summary>The money icon.</summary>
    public Sprite Coin { get; }

    /// <summary>The diamond icon.</summary>
    public Sprite DiamondIcon { get; }

    /// <summary>One energy unit.</summary>
    public Sprite Energy { get; }

    /// <summary>The HUD's panels: a rounded box drawn sliced (<see cref="PanelSlice"/>) at any size.</summary>
    public Sprite Panel { get; }

    /// <summary>The corners of <see cref="Panel"/>.</summary>
    public SliceBorder PanelSlice { get; } = BoxSlice(PanelRadius);

    /// <summary>The background of a catch card, drawn sliced (<see cref="CardPanelSlice"/>).</summary>
    public Sprite CardPanel { get; }

    /// <summary>The corners of <see cref="CardPanel"/>.</summary>
    public SliceBorder CardPanelSlice { get; } = BoxSlice(CardPanelRadius);

    /// <summary>The background of a price pop-up, drawn sliced (<see cref="PopUpPanelSlice"/>).</summary>
    public Sprite PopUpPanel { get; }

    /// <summary>The corners of <see cref="PopUpPanel"/>.</summary>
    public SliceBorder PopUpPanelSlice { get; } = BoxSlice(PopUpPanelRadius);

    /// <summary>The bar of the power meter.</summary>
    public Sprite PowerBar { get; }

    /// <summary>The meter's pointer.</summary>
    public Sprite PowerPointer { get; }

    /// <summary>The meter's end stops.</summary>
    public Sprite PowerLimit { get; }

    /// <summary>The marker near the bottom of a throw.</summary>
    public Sprite LimitMarker { get; }

    /// <summary>The hook shown during a throw.</summary>
    public Sprite Hook { get; }

    /// <summary>A shaft of sunlight under the surface.</summary>
    public Sprite LightRay { get; }

    /// <summary>The water line.</summary>
    public Sprite Surface { get; }

    /// <summary>The sky above the water.</summary>
    public Sprite Sky { get; }

    /// <summary>The burst behind a new kind.</summary>
    public Sprite Burst { get; }

    /// <summary>The box of a panel shown over the sea, drawn sliced (<see cref="BoxPanelSlice"/>).</summary>
    public Sprite BoxPanel { get; }

    /// <summary>The corners of <see cref="BoxPanel"/>.</summary>
    public SliceBorder BoxPanelSlice { get; } = BoxSlice(BoxPanelRadius);

    /// <summary>A button face, white to be tinted.</summary>
    public Sprite Button { get; }

    /// <summary>The knob of a switch.</summary>
    public Sprite Knob { get; }

    /// <summary>The icon of the settings button.</summary>
    public Sprite MenuIcon { get; }

    /// <summary>The ring around the focused control.</summary>
    public Sprite FocusRing { get; }

    /// <summary>The placeholder of a locked album entry.</summary>
    public Sprite LockedFish { get; }

    /// <summary>The picture of a fish kind; fails for a kind without one.</summary>
    public Sprite Fish(string id) =>
        fish.TryGetValue(id, out var sprite) ? sprite : throw new KeyNotFoundException($"no fish picture for the kind \"{id}\"");

    /// <summary>Whether every fish picture is drawn and handed to the renderer.</summary>
    public bool FishReady => fishShown;

    /// <summary>Starts drawing the fish pictures on other threads, the first time it is called (on the main thread).</summary>
    public void PaintFish() =>
        fishPainting ??= Task.Run(() => Parallel.For(0, fishPictures.Length, i => paintFish(FishArt.Ids[i], fishPictures[i])));

    /// <summary>
    /// Hands the fish pictures to the renderer once they are drawn; true from then on. Called on the main
    /// thread each frame until it succeeds, so the renderer sees the finished pixels from the frame after.
    /// False while the drawing has not been started (<see cref="PaintFish"/>).
    /// </summary>
    public bool ShowFishWhenDrawn()
    {
        if (fishShown || fishPainting is not { IsCompleted: true })
        {
            return fishShown;
        }

        // A failed drawing surfaces here, on the main thread, with its own message.
        fishPainting.GetAwaiter().GetResult();
        foreach (var sprite in fish.Values)
        {
            sprite.MarkChanged();
        }

        fishShown = true;
        return true;
    }

    /// <summary>Draws the fish pictures if that has not started, waits for them and hands them to the renderer; a throw needs them.</summary>
    public void ShowFish()
    {
        PaintFish();
        fishPainting!.GetAwaiter().GetResult();
        ShowFishWhenDrawn();
    }

    /// <summary>
    /// Keeps freshly drawn pictures in the art cache, on another thread, the first time it is called (on the
    /// main thread: once the first frame is drawn, and at the latest when the game quits); nothing when they
    /// came from the cache or there is none.
    /// </summary>
    /// <returns>The writing, done when the file is written (or its failure logged); the same at every call.</returns>
    public Task SaveToCache()
    {
        if (saving is null)
        {
            var save = pendingSave;
            pendingSave = null;
            saving = save is null ? Task.CompletedTask : Task.Run(save);
        }

        return saving;
    }

    /// <summary>
    /// Draws everything the first frame shows, or reads it from <paramref name="cache"/> when that holds this
    /// build's pictures. The fish, which no frame shows before the first throw, are drawn later (see
    /// <see cref="PaintFish"/>): their sprites exist at once, at their final size, and receive their pixels
    /// when the drawing is done (see <see cref="ShowFishWhenDrawn"/>).
    /// </summary>
    public static SceneArt Draw(ArtCache? cache = null) => Draw(cache, FishArt.Paint);

    /// <summary>The same, drawing each fish with <paramref name="paintFish"/> (tests make it fail).</summary>
    internal static SceneArt Draw(ArtCache? cache, Action<string, PixelImage> paintFish)
    {
        var fishPictures = FishArt.Ids.Select(id => FishArt.Blank(id, FishScale)).ToArray();
        var fish = new Dictionary<string, Sprite>(StringComparer.Ordinal);
        for (var i = 0; i < fishPictures.Length; i++)
        {
            fish[FishArt.Ids[i]] = ToSprite(FishArt.Ids[i], fishPictures[i], FishDesignUnitsPerMetre * FishScale);
        }

        var panelBlue = Rgba.Hex(0x12324F, 0.92f);
        var panelEdge = Rgba.Hex(0x081522, 0.95f);
        // Props: name, drawing, pixels per world unit (world sprites) or 1 (UI pictures keep their pixel size).
        (string Name, Func<PixelImage> Draw, float PixelsPerUnit)[] props =
        [
            (nameof(Lure), PropArt.Lure, 40f),
            (nameof(RodTip), PropArt.RodTip, 40f),
            (nameof(Bubble), () => PropArt.Bubble(), 48f),
            (nameof(Coin), () => PropArt.Coin(), 1f),
            (nameof(DiamondIcon), PropArt.DiamondIcon, 1f),
            (nameof(Energy), () => PropArt.Energy(), 1f),
            (nameof(Panel), () => SlicedBox(panelBlue, panelEdge, PanelRadius), 1f),
            (nameof(CardPanel), () => SlicedBox(Rgba.Hex(0xFFF8E1), Rgba.Hex(0xE0A82E), CardPanelRadius), 1f),
            (nameof(PopUpPanel), () => SlicedBox(Rgba.Hex(0x0D2740, 0.85f), Rgba.Hex(0xFFFFFF, 0.8f), PopUpPanelRadius), 1f),
            (nameof(PowerBar), () => PropArt.PowerBar(), 1f),
            (nameof(PowerPointer), () => PropArt.PowerPointer(), 1f),
            (nameof(PowerLimit), () => PropArt.PowerLimit(), 1f),
            (nameof(LimitMarker), () => PropArt.LimitMarker(), 24f),
            (nameof(Hook), () => PropArt.Hook(), 40f),
            (nameof(LightRay), () => PropArt.LightRay(), 12f),
            (nameof(Surface), () => PropArt.Surface(), 20f),
            (nameof(Sky), () => PropArt.Sky(), 4f),
            (nameof(Burst), () => PropArt.Burst(), 1f),
            (nameof(Button), () => HudArt.Button(), 1f),
            (nameof(BoxPanel), () => SlicedBox(Rgba.Hex(0x12324F, 0.97f), Rgba.Hex(0x081522), BoxPanelRadius), 1f),
            (nameof(Knob), () => HudArt.Knob(), 1f),
            (nameof(MenuIcon), () => HudArt.MenuIcon(), 1f),
            (nameof(FocusRing), () => HudArt.FocusRing(), 1f),
            (nameof(LockedFish), () => HudArt.LockedFish(FishScale), FishDesignUnitsPerMetre * FishScale),
        ];
        var names = props.Select(p => p.Name).ToArray();
        var pictures = cache?.TryRead(names);
        Action? save = null;
        if (pictures is null)
        {
            var drawn = new PixelImage[props.Length];
            Parallel.For(0, props.Length, i => drawn[i] = props[i].Draw());
            pictures = drawn.Select(image => (image.Width, image.Height, image.Rgba)).ToArray();
            if (cache is not null)
            {
                var made = pictures;
                save = () => cache.Write(names, made);
            }
        }

        var sprites = new Dictionary<string, Sprite>(StringComparer.Ordinal);
        for (var i = 0; i < props.Length; i++)
        {
            var (width, height, rgba) = pictures[i];
            sprites[props[i].Name] = ToSprite(props[i].Name, width, height, rgba, props[i].PixelsPerUnit);
        }

        return new SceneArt(fish, fishPictures, sprites) { pendingSave = save, paintFish = paintFish };
    }

    /// <summary>
    /// How far a rounded box's corners reach in from its sides: one pixel past the rounding, so the rows and
    /// columns either side of a cut are the same straight edge and smooth filtering shows no seam.
    /// </summary>
    private static SliceBorder BoxSlice(float radius) => SliceBorder.All((int)MathF.Ceiling(radius) + 1);

    /// <summary>A rounded box just big enough for its corners and two pixels of straight edge between them, drawn sliced.</summary>
    private static PixelImage SlicedBox(Rgba fill, Rgba edge, float radius)
    {
        var size = 2 * BoxSlice(radius).Left + 2;
        return PropArt.Panel(size, size, fill, edge, radius);
    }

    /// <summary>Wraps a drawn picture as an engine sprite, pivot at its centre.</summary>
    public static Sprite ToSprite(string name, PixelImage image, float pixelsPerUnit) =>
        ToSprite(name, image.Width, image.Height, image.Rgba, pixelsPerUnit);

    /// <summary>Wraps pixels drawn now or read from the art cache as an engine sprite, pivot at its centre.</summary>
    private static Sprite ToSprite(string name, int width, int height, byte[] rgba, float pixelsPerUnit) =>
        new(name, width, height, rgba, pixelsPerUnit, new Vector2(0.5f, 0.5f));
}
