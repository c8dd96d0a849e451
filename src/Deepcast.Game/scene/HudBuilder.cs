/*
 * Builds the HUD's object tree once, when the scene is built, and hands back the pieces that other
 * code needs. Create makes four canvases (HUD, panels, focus ring, toasts) and calls a private
 * helper for each region; a helper places pictures and labels, adds the component that drives them
 * and returns a tuple of references. Create then joins these references in the UiManager and in
 * the returned HudScene. No event listeners are added here: HudWiring does that later from the
 * HudScene, and it counts on finding buttons on the same objects as their managers.
 */
using System.Numerics;
using Deepcast.Engine.Mathematics;
using Deepcast.Engine.Scenes;
using Deepcast.Engine.Ui;
using Deepcast.Game.Catch;
using Deepcast.Game.Core;
using Deepcast.Game.Dive;
using Deepcast.Game.Platform;
using Deepcast.Game.Referral;
using Deepcast.Game.Ui;

namespace Deepcast.Game.Scene;

/// <summary>
/// The HUD around the sea. At the top: money and diamonds at the left with the redeem panel under them, the
/// settings button in the middle, energy with its countdown and icons at the right. At the bottom: the hook
/// and line cards between throws, the depth and catch counters during a throw. Over it all: the settings,
/// album and tutorial panels, the focus ring and the toast.
/// </summary>
internal static class HudBuilder
{
    /// <summary>
    /// Anchors as fractions of the parent: X runs from 0 at the left to 1 at the right, Y from 0 at
    /// the bottom to 1 at the top. Offsets are counted from the anchor, so an element hung from the
    /// top needs a negative Y and one standing on the bottom a positive Y.
    /// </summary>
    private static readonly Vector2 Top = new(0.5f, 1f);
    private static readonly Vector2 TopLeft = new(0f, 1f);
    private static readonly Vector2 TopRight = new(1f, 1f);
    private static readonly Vector2 Bottom = new(0.5f, 0f);

    /// <summary>Scale of the holder of an album picture: the shark, the longest kind, just fits its cell.</summary>
    private const float AlbumPictureHolderScale = 5.8f;

    /// <summary>Builds the HUD; the HUD manager is created after the managers whose events it listens to.</summary>
    public static HudScene Create(Engine.Scenes.Scene scene, SceneArt art, IReadOnlyDictionary<string, Template> fishTemplates,
        IClipboard? clipboard)
    {
        var hud = UiFactory.ScreenCanvas(scene, "Hud", SceneLayout.CanvasOrder.Hud).Transform;
        // The names cross over here: coins is the label beside the diamond icon, and money is the
        // one beside the coin picture. The UiManager fields below follow the same naming, so
        // swapping them would show each balance next to the wrong icon.
        var (coins, money) = Wallet(hud, art);
        var (redeem, progress) = RedeemPanel(hud, art);
        var (energies, energyIcons) = Energy(hud, art);
        var settingsButton = SettingsButton(hud, art);
        var (cards, hook, line) = Cards(hud, art);
        var (counters, distance, fishes) = DiveCounters(hud, art);
        // Below the catch cards: the notice is still fading when the surfacing ends and new kinds are announced
        // above the cards.
        var hookFull = UiFactory.Label(hud, "HookFull", "HOOK FULL!", new Vector2(0, -250), new Vector2(400, 64), 48,
            SceneLayout.Colors.Gold);
        // The notice stays active but fully transparent. HudWiring flashes it by setting this
        // group's Alpha to 1 and tweening it back to 0, so no code has to switch the object on or
        // off.
        var hookFullFade = hookFull.SceneObject.AddComponent<OpacityGroup>(g => g.Alpha = 0f);

        // Canvas order 20 puts the settings, album and tutorial under the toasts (50) and the
        // focus ring (200). A new canvas needs an order chosen against these numbers.
        var panels = UiFactory.ScreenCanvas(scene, "Panels", 20).Transform;
        // A paused game is played through its panels, the focus ring and the toasts.
        panels.SceneObject.RunsWhilePaused = true;
        var (settingsBox, music, sound, musicVolume, soundVolume, albumButton, gamePageSlot) = Settings(panels, art);
        var (album, entries) = Album(panels, art, fishTemplates);
        var (tutorial, tutorialClose) = Tutorial(panels, art);

        // Over every panel, the pause panel included.
        var focusCanvas = UiFactory.ScreenCanvas(scene, "Focus", 200).Transform;
        // The flag is set on each canvas separately; this one needs its own because the ring is
        // not a child of the panels canvas.
        focusCanvas.SceneObject.RunsWhilePaused = true;
        var ring = UiFactory.Image(focusCanvas, "FocusRing", art.FocusRing, Vector2.Zero, new Vector2(96, 64));
        var focus = ring.SceneObject.AddComponent<FocusFrame>();

        // Order 50 lies between the panels and the focus ring, so a toast raised from an open
        // panel, such as a failed copy, still shows above it.
        var toastCanvas = UiFactory.ScreenCanvas(scene, "Toasts", 50);
        toastCanvas.SceneObject.RunsWhilePaused = true;
        // Low on the screen, over the cards: it hides no control of the meter or of a panel while it shows.
        var toast = UiFactory.Image(toastCanvas.Transform, "Toast", art.Panel, new Vector2(0, 56), new Vector2(460, 64), Bottom, slice: art.PanelSlice);
        var toastText = UiFactory.Label(toast.Transform, "Text", "", Vector2.Zero, new Vector2(430, 56), 24, SceneLayout.Colors.Text);
        // A longer message (a server's reason) takes a second line instead of running off the panel.
        toastText.WrapWords = true;
        // Added before the Toast because the callback below hands this group to it.
        var toastGroup = toast.SceneObject.AddComponent<OpacityGroup>();
        var toastView = toast.SceneObject.AddComponent<Toast>(t =>
        {
            t.label = toastText;
            t.group = toastGroup;
        });
        // Takes the toast view just built, so the toast must exist first. The clipboard may be
        // null and is passed on as it is.
        var copier = toastCanvas.SceneObject.AddComponent<ClipboardManager>(c =>
        {
            c.clipboard = clipboard;
            c.toast = toastView;
        });

        // Created after all the helpers have run, since its fields take what they return. It sits
        // on the panels canvas object and so shares that object's RunsWhilePaused flag.
        var ui = panels.SceneObject.AddComponent<UiManager>(u =>
        {
            u.TutorialUi = tutorial;
            u.coins = coins;
            u.money = money;
            // The object to show or hide is the box's parent, not the box itself. HudWiring climbs
            // to the same parent when the settings button is pressed; Album and Tutorial return
            // that parent directly.
            u.settings = settingsBox.Transform.Parent!.SceneObject;
            u.line = line;
            u.hook = hook;
            // HudScene.Redeem reads this field back with a null-forgiving operator, so leaving it
            // unset would surface as a null reference in the wiring rather than here.
            u.redeem = redeem;
            u.distance = distance;
            u.fishes = fishes;
            u.musicToggle = music;
            u.soundToggle = sound;
        });
        // The properties set here are required ones, so a piece newly declared as required in
        // HudScene stops this from compiling until it is supplied.
        return new HudScene
        {
            Ui = ui,
            Energies = energies,
            EnergyIcons = energyIcons,
            HookFull = hookFullFade,
            DiveCounters = counters,
            Cards = cards,
            RedeemProgress = progress,
            SettingsButton = settingsButton,
            SettingsBox = settingsBox,
            MusicVolume = musicVolume,
            SoundVolume = soundVolume,
            GamePageSlot = gamePageSlot,
            AlbumButton = albumButton,
            Album = album,
            AlbumEntries = entries,
            TutorialClose = tutorialClose,
            Toasts = toastView,
            Clipboard = copier,
            Focus = focus,
        };
    }

    /// <summary>
    /// Returns the diamond label first as Coins and the coin label second as Money; both are text
    /// labels, so the compiler would not notice a swapped order.
    /// </summary>
    private static (TextLabel Coins, TextLabel Money) Wallet(Transform hud, SceneArt art)
    {
        // The position is that of the panel's centre: 220 wide at X 125 spans 15 to 235 from the
        // left edge, and 92 high at Y -56 spans 10 to 102 below the top. The redeem panel starts
        // at 112, leaving a gap of 10.
        var wallet = UiFactory.Image(hud, "Wallet", art.Panel, new Vector2(125, -56), new Vector2(220, 92), TopLeft, slice: art.PanelSlice);
        UiFactory.Image(wallet.Transform, "Coin", art.Coin, new Vector2(-78, 18), new Vector2(30, 30));
        var money = UiFactory.Label(wallet.Transform, "Money", "0", new Vector2(18, 18), new Vector2(150, 34), 30,
            SceneLayout.Colors.Gold, TextAlignment.Left);
        UiFactory.Image(wallet.Transform, "Gem", art.DiamondIcon, new Vector2(-78, -20), new Vector2(28, 26));
        var coins = UiFactory.Label(wallet.Transform, "Diamonds", "0", new Vector2(18, -20), new Vector2(150, 34), 26,
            SceneLayout.Colors.Diamond, TextAlignment.Left);
        return (coins, money);
    }

    /// <summary>
    /// Builds the amount, the bar and the button, in that order of dependence: the RedeemManager on
    /// the button needs both the amount label and the bar's ProgressManager.
    /// </summary>
    private static (RedeemManager Redeem, ProgressManager Progress) RedeemPanel(Transform hud, SceneArt art)
    {
        var panel = UiFactory.Image(hud, "Redeem", art.Panel, new Vector2(125, -150), new Vector2(220, 76), TopLeft, slice: art.PanelSlice);
        UiFactory.Image(panel.Transform, "Coin", art.Coin, new Vector2(-90, 14), new Vector2(22, 22));
        var amount = UiFactory.Label(panel.Transform, "Amount", "0", new Vector2(-28, 14), new Vector2(100, 30), 24,
            SceneLayout.Colors.Gold, TextAlignment.Left);
        // The dark back has the same place and size as the bar and is created first, so the gold
        // bar covers it as it fills.
        UiFactory.Image(panel.Transform, "BarBack", null, new Vector2(-45, -18), new Vector2(110, 12), color: new Color(0f, 0f, 0f, 0.45f));
        var bar = UiFactory.Image(panel.Transform, "Bar", null, new Vector2(-45, -18), new Vector2(110, 12), color: SceneLayout.Colors.Gold);
        // Filling reveals part of the picture instead of resizing it: an amount of 0.5 would show
        // the left or right 55 of the 110 units. It starts at 0, so the dark back alone is seen at
        // first.
        bar.FillMethod = FillMethod.Horizontal;
        bar.FillAmount = 0f;
        var progress = bar.SceneObject.AddComponent<ProgressManager>(p => p.progress = bar);
        var button = UiFactory.Button(panel.Transform, "RedeemButton", "REDEEM", new Vector2(66, 0), new Vector2(76, 56), art.Button,
            SceneLayout.Colors.ButtonFace, 15);
        // Nothing to redeem until the first amount arrives.
        button.Interactable = false;
        // Placed on the button's own object because HudWiring looks up the Button through the
        // manager's SceneObject and throws if there is none.
        var redeem = button.SceneObject.AddComponent<RedeemManager>(r =>
        {
            r.priceText = amount;
            r.progress = progress;
        });
        return (redeem, progress);
    }

    /// <summary>
    /// Builds two separate displays, the panel with count and countdown and the row of bolts below
    /// it. HudWiring feeds both from the same energy event, so they change together.
    /// </summary>
    private static (EnergiesManager Energies, EnergyBar Icons) Energy(Transform hud, SceneArt art)
    {
        var panel = UiFactory.Image(hud, "EnergyPanel", art.Panel, new Vector2(-115, -56), new Vector2(200, 92), TopRight, slice: art.PanelSlice);
        UiFactory.Image(panel.Transform, "EnergyIcon", art.Energy, new Vector2(-66, 10), new Vector2(44, 44));
        // Empty at first, like the countdown below; the EnergiesManager is given both labels and
        // writes their texts.
        var count = UiFactory.Label(panel.Transform, "EnergyCount", "", new Vector2(24, 16), new Vector2(120, 34), 30,
            SceneLayout.Colors.Text, TextAlignment.Left);
        var countdown = UiFactory.Label(panel.Transform, "EnergyTimer", "", new Vector2(24, -22), new Vector2(120, 28), 22,
            new Color(0.75f, 0.9f, 1f), TextAlignment.Left);
        var energies = panel.SceneObject.AddComponent<EnergiesManager>(e =>
        {
            e.energyCounter = count;
            e.energyTimer = countdown;
        });
        // Small bolts in a row under the panel, one per unit of the cap: ten of full size fill the row.
        const float icon = 17f;
        var spacing = new Vector2(2, 2);
        // There is one gap fewer than there are icons: ten icons of 17 with nine gaps of 2 make
        // 170 + 18 = 188, which stays inside the 200 of the panel above.
        var rowWidth = SceneLayout.EnergyIconsPerRow * icon + (SceneLayout.EnergyIconsPerRow - 1) * spacing.X;
        // The row hangs from the HUD, not from the panel. The panel ends 102 below the top and the
        // row, centred at 115 and 17 high, begins at 106.5, so moving the panel means moving the
        // row too.
        var row = UiFactory.Rect(hud, "EnergyIcons", TopRight, new Vector2(-115, -115), new Vector2(rowWidth, icon));
        row.AddComponent<GridLayout>(g => g.Spacing = spacing);
        // The bar gets just the sprite here; no bolts are made in this method.
        var icons = row.AddComponent<EnergyBar>(b => b.icon = art.Energy);
        return (energies, icons);
    }

    private static Button SettingsButton(Transform hud, SceneArt art)
    {
        var button = UiFactory.Image(hud, "SettingsButton", art.Panel, new Vector2(0, -50), new Vector2(64, 64), Top, slice: art.PanelSlice);
        // Needed on a picture that is to act as a button, so that it takes the pointer; the cards,
        // volume rows and switches built below do the same.
        button.RaycastTarget = true;
        UiFactory.Image(button.Transform, "Icon", art.MenuIcon, Vector2.Zero, new Vector2(34, 34));
        return button.SceneObject.AddComponent<Button>();
    }

    /// <summary>
    /// Both cards hang from one root so that HudWiring can hide them with a single call when a
    /// throw begins and show them again afterwards.
    /// </summary>
    private static (SceneObject Root, CardManager Hook, CardManager Line) Cards(Transform hud, SceneArt art)
    {
        // Two cards of 252 centred at -132 and 132 cover -258 to -6 and 6 to 258, leaving 12
        // between them and 2 at each end of the 520. Widening a card in Card means changing these
        // numbers as well.
        var root = UiFactory.Rect(hud, "Cards", Bottom, new Vector2(0, 74), new Vector2(520, 120));
        var hook = Card(root.Transform, "HookCard", "HOOK", new Vector2(-132, 0), art);
        var line = Card(root.Transform, "LineCard", "LINE", new Vector2(132, 0), art);
        return (root, hook, line);
    }

    private static CardManager Card(Transform parent, string name, string title, Vector2 position, SceneArt art)
    {
        var size = new Vector2(252, 116);
        var face = UiFactory.Image(parent, name, art.CardPanel, position, size, slice: art.CardPanelSlice);
        face.RaycastTarget = true;
        // HudWiring fetches this Button from the object of the returned CardManager to attach the
        // purchase, and throws if it is missing.
        face.SceneObject.AddComponent<Button>();
        var nameText = UiFactory.Label(face.Transform, "Name", title, new Vector2(0, 36), new Vector2(230, 26), 20, SceneLayout.Colors.Ink);
        var titleText = UiFactory.Label(face.Transform, "Title", "", new Vector2(0, 6), new Vector2(230, 34), 30, SceneLayout.Colors.Ink);
        // The price and the ad marker share the same strip at Y -34 and would overlap if both were
        // visible. The CardManager is given the two objects so that it can switch them; the coin
        // and amount are children of the price area and go with it.
        var priceArea = UiFactory.Rect(face.Transform, "Price", UiFactory.Centre, new Vector2(0, -34), new Vector2(230, 34));
        UiFactory.Image(priceArea.Transform, "Coin", art.Coin, new Vector2(-44, 0), new Vector2(24, 24));
        var priceText = UiFactory.Label(priceArea.Transform, "Amount", "", new Vector2(24, 0), new Vector2(120, 32), 26,
            SceneLayout.Colors.Ink, TextAlignment.Left);
        var ad = UiFactory.Image(face.Transform, "Ad", art.Button, new Vector2(0, -34), new Vector2(140, 34), color: SceneLayout.Colors.AdMarker);
        UiFactory.Label(ad.Transform, "Caption", "WATCH AD", Vector2.Zero, new Vector2(140, 30), 20, SceneLayout.Colors.Text);
        return face.SceneObject.AddComponent<CardManager>(c =>
        {
            c.priceUi = priceArea;
            c.adUi = ad.SceneObject;
            c.nameText = nameText;
            c.titleText = titleText;
            c.priceText = priceText;
        });
    }

    /// <summary>
    /// The plate is the root of both labels, so switching it on or off takes the depth and the
    /// catch count with it.
    /// </summary>
    private static (SceneObject Root, TextLabel Distance, TextLabel Fishes) DiveCounters(Transform hud, SceneArt art)
    {
        // A dark plate under the counters keeps them readable over the fish swimming behind.
        var plate = UiFactory.Image(hud, "DiveCounters", art.Panel, new Vector2(0, 80), new Vector2(330, 96), Bottom, slice: art.PanelSlice);
        var distance = UiFactory.Label(plate.Transform, "Depth", "0m", new Vector2(-55, 0), new Vector2(200, 70), 54,
            SceneLayout.Colors.Text);
        var fishes = UiFactory.Label(plate.Transform, "Fishes", "0/0", new Vector2(105, 0), new Vector2(100, 44), 32,
            SceneLayout.Colors.Gold);
        // Starts hidden because it occupies the same stretch at the bottom as the cards. HudWiring
        // shows it when the dive starts, after the cards were hidden at the cast, and hides it at
        // the end of the round.
        plate.SceneObject.SetActive(false);
        return (plate.SceneObject, distance, fishes);
    }

    /// <summary>
    /// Returns the box, not its parent, because the caller needs the box for HudScene; whoever
    /// shows or hides the panel has to climb to the parent.
    /// </summary>
    private static (SceneObject Box, SwitchManager Music, SwitchManager Sound, Slider MusicVolume, Slider SoundVolume, Button Album,
        SceneObject GamePageSlot) Settings(Transform panels, SceneArt art)
    {
        // Each switch with its volume under it; the album button stays in the panel's middle.
        var box = PanelBuilder.Create(panels, "Settings", "SETTINGS", new Vector2(440, 600), art);
        var music = SwitchRow(box.Transform, "Music", "MUSIC", 200, art);
        var musicVolume = VolumeRow(box.Transform, "MusicVolume", 150, art);
        var sound = SwitchRow(box.Transform, "Sound", "SOUND", 95, art);
        var soundVolume = VolumeRow(box.Transform, "SoundVolume", 45, art);
        var album = UiFactory.Button(box.Transform, "AlbumButton", "FISH ALBUM", new Vector2(0, -25), new Vector2(300, 56), art.Button,
            SceneLayout.Colors.ButtonFace, 24);
        // Left empty on purpose, as a reserved row with the album button's size. The button above
        // ends at -53 and this row starts at -72, which keeps 19 between them.
        var slot = UiFactory.Rect(box.Transform, "GamePageSlot", UiFactory.Centre, new Vector2(0, -100), new Vector2(300, 56));
        PanelBuilder.CloseButton(box, "CLOSE", art);
        return (box, music, sound, musicVolume, soundVolume, album, slot);
    }

    /// <summary>A volume slider: a caption, a bar filled up to the volume with a knob on it, and the volume in per cent.</summary>
    private static Slider VolumeRow(Transform box, string name, float y, SceneArt art)
    {
        UiFactory.Label(box, name + "Caption", "VOLUME", new Vector2(-141, y), new Vector2(110, 30), 18, SceneLayout.Colors.Text,
            TextAlignment.Left);
        // The whole row's height takes the pointer, so the thin bar is easy to catch.
        var track = UiFactory.Image(box, name, null, new Vector2(30, y), new Vector2(220, 40), color: new Color(0f, 0f, 0f, 0f));
        track.RaycastTarget = true;
        track.SceneObject.AddComponent<Button>();
        UiFactory.Image(track.Transform, "Back", null, Vector2.Zero, new Vector2(220, 10), color: SceneLayout.Colors.SwitchTrack);
        // Laid exactly over the back, with the knob created after it so that it is drawn on top.
        // Neither is set to a volume here: HudWiring calls the slider's Show with the kept volume
        // when the game starts.
        var fill = UiFactory.Image(track.Transform, "Fill", null, Vector2.Zero, new Vector2(220, 10), color: SceneLayout.Colors.Gold);
        fill.FillMethod = FillMethod.Horizontal;
        var knob = UiFactory.Image(track.Transform, "Knob", art.Knob, Vector2.Zero, new Vector2(30, 30));
        // A child of the box rather than of the track, so it lies outside the pointer area: the
        // track ends at 30 + 110 = 140 and this label starts at 174 - 25 = 149.
        var percent = UiFactory.Label(box, name + "Percent", "", new Vector2(174, y), new Vector2(50, 30), 18, SceneLayout.Colors.Text,
            TextAlignment.Right);
        return track.SceneObject.AddComponent<Slider>(s =>
        {
            s.Fill = fill;
            s.Knob = knob.Transform;
            s.Readout = percent;
        });
    }

    /// <summary>
    /// Builds a caption and a track carrying the Button and the SwitchManager on one object. Stored
    /// choices are not read here; the knob's place below is just its state before they are applied.
    /// </summary>
    private static SwitchManager SwitchRow(Transform box, string name, string caption, float y, SceneArt art)
    {
        UiFactory.Label(box, name + "Caption", caption, new Vector2(-80, y), new Vector2(200, 40), 28, SceneLayout.Colors.Text,
            TextAlignment.Left);
        var track = UiFactory.Image(box, name + "Switch", art.Button, new Vector2(120, y), new Vector2(124, 50), color: SceneLayout.Colors.SwitchTrack);
        track.RaycastTarget = true;
        track.SceneObject.AddComponent<Button>();
        var onText = UiFactory.Label(track.Transform, "On", "ON", new Vector2(-30, 0), new Vector2(56, 30), 20, SceneLayout.Colors.Text);
        // The SwitchManager receives the label objects and not these groups, so each group must
        // sit on the label's own object to be found from there.
        onText.SceneObject.AddComponent<OpacityGroup>();
        var offText = UiFactory.Label(track.Transform, "Off", "OFF", new Vector2(30, 0), new Vector2(56, 30), 20, SceneLayout.Colors.Text);
        offText.SceneObject.AddComponent<OpacityGroup>();
        // Empty rectangles of zero size that mark the two resting places of the knob, 32 to either
        // side of the track's centre. The knob is created at the same -32 as this one; change both
        // together or it will start off its mark.
        var onPosition = UiFactory.Rect(track.Transform, "OnPosition", UiFactory.Centre, new Vector2(-32, 0), Vector2.Zero);
        var offPosition = UiFactory.Rect(track.Transform, "OffPosition", UiFactory.Centre, new Vector2(32, 0), Vector2.Zero);
        var knob = UiFactory.Image(track.Transform, "Knob", art.Knob, new Vector2(-32, 0), new Vector2(42, 42));
        return track.SceneObject.AddComponent<SwitchManager>(s =>
        {
            s.switchPointer = knob.SceneObject;
            s.onText = onText.SceneObject;
            s.offText = offText.SceneObject;
            s.onPosition = onPosition.Transform;
            s.offPosition = offPosition.Transform;
        });
    }

    /// <summary>
    /// Builds one cell per fish template and returns the managers in the same order as the cells,
    /// which is the enumeration order of the dictionary passed in.
    /// </summary>
    private static (SceneObject Panel, IReadOnlyList<UnlockedFishManager> Entries) Album(Transform panels, SceneArt art,
        IReadOnlyDictionary<string, Template> fishTemplates)
    {
        var box = PanelBuilder.Create(panels, "Album", "FISH ALBUM", new Vector2(490, 780), art);
        var grid = UiFactory.Rect(box.Transform, "Entries", UiFactory.Centre, new Vector2(0, 10), new Vector2(450, 620));
        grid.AddComponent<GridLayout>(g =>
        {
            // Three columns need 3 x 140 + 2 x 10 = 440 of the 450 available. Four rows need 4 x
            // 146 + 3 x 8 = 608 of the 620, so twelve kinds fit; a thirteenth would start a row
            // that runs past the rectangle.
            g.CellSize = new Vector2(140, 146);
            g.Spacing = new Vector2(10, 8);
            g.Columns = 3;
        });
        var entries = new List<UnlockedFishManager>();
        foreach (var (id, template) in fishTemplates)
        {
            // The diamond has a template among the catchable things but gets no album cell, so the
            // list can be shorter than the dictionary.
            if (id == FishesManager.DiamondId)
                continue;
            // The position is zero because the grid layout places the cells. The size repeats the
            // layout's cell size, and the children's offsets are measured inside it.
            var cell = UiFactory.Image(grid.Transform, id, null, Vector2.Zero, new Vector2(140, 146), color: new Color(0f, 0f, 0f, 0.25f));
            var name = UiFactory.Label(cell.Transform, "Name", "", new Vector2(0, 58), new Vector2(134, 24), 17, SceneLayout.Colors.Text);
            // The picture hangs under a scaled holder, so its own size is multiplied by 5.8 on
            // screen while the cell's texts, which are outside the holder, keep their size.
            var holder = UiFactory.Holder(cell.Transform, "Picture", new Vector2(0, 14), AlbumPictureHolderScale);
            var picture = UiFactory.Image(holder.Transform, "Fish", null, Vector2.Zero);
            picture.PreserveAspect = true;
            // A locked entry keeps the placeholder's size, fitted as an unlocked picture would be.
            PictureFit.Fit(picture, art.LockedFish, UnlockedFishManager.PictureScale);
            var text = UiFactory.Label(cell.Transform, "Money", UnlockedFishManager.LockedText, new Vector2(0, -40), new Vector2(130, 28), 22,
                SceneLayout.Colors.Gold);
            var count = UiFactory.Label(cell.Transform, "Count", "", new Vector2(0, -62), new Vector2(134, 18), 14, SceneLayout.Colors.Text);
            var entry = cell.SceneObject.AddComponent<UnlockedFishManager>(e =>
            {
                e.fishTemplate = template;
                e.fishImage = picture;
                e.lockedFishSprite = art.LockedFish;
                e.text = text;
            });
            // Added after the entry because it refers to it. The entry drives the picture and the
            // money text, while the name and the count belong to this component.
            cell.SceneObject.AddComponent<AlbumEntryDetails>(d =>
            {
                d.entry = entry;
                d.nameText = name;
                d.countText = count;
            });
            entries.Add(entry);
        }

        PanelBuilder.CloseButton(box, "CLOSE", art);
        return (box.Transform.Parent!.SceneObject, entries);
    }

    private static (SceneObject Panel, Button Close) Tutorial(Transform panels, SceneArt art)
    {
        // The title is passed empty because the TalkManager below is given the heading text and
        // the label to put it in.
        var box = PanelBuilder.Create(panels, "Tutorial", "", new Vector2(440, 580), art);
        var picture = UiFactory.Image(box.Transform, "Picture", null, new Vector2(0, 160), new Vector2(64, 96));
        picture.PreserveAspect = true;
        var paragraph = UiFactory.Label(box.Transform, "Paragraph", "", new Vector2(0, -20), new Vector2(390, 240), 23,
            SceneLayout.Colors.Text);
        paragraph.WrapWords = true;
        var talk = box.AddComponent<TalkManager>(t =>
        {
            // Relies on the title label being the first child that PanelBuilder puts in the box.
            // The picture and paragraph are appended after it; if another child came first, the
            // heading would land in the wrong label or in none.
            t.headText = box.Transform.Children[0].SceneObject.GetComponent<TextLabel>();
            t.paragraphText = paragraph;
            t.image = picture;
            t.sprite = art.Lure;
            t.head = "HOW TO FISH";
            t.paragraph = "Stop the sweeping meter with a click or Space to cast: the further right, the more money. "
                + "Hold the mouse button (or Left and Right) to steer the lure into fish. "
                + "Spend your money on a bigger hook and a longer line.";
        });
        // Called while the HUD is being built, once the callback above has set the labels, the
        // picture and the texts it works with.
        talk.Show();
        // Returned separately so that a listener can be attached to the closing button through
        // HudScene; none is added here.
        var close = PanelBuilder.CloseButton(box, "GOT IT", art);
        return (box.Transform.Parent!.SceneObject, close);
    }
}
