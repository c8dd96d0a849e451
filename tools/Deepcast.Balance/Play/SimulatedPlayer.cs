using System.Numerics;
using Deepcast.Engine.Scenes;
using Deepcast.Engine.Storage;
using Deepcast.Engine.Ui;
using Deepcast.Game.Ads;
using Deepcast.Game.Core;
using Deepcast.Game.Dive;
using Deepcast.Game.Referral;
using Deepcast.Game.Scene;
using Deepcast.Game.Ui;
using Deepcast.Platform.Desktop;

namespace Deepcast.Balance.Play;

/// <summary>
/// A simulated player: plays the real game in sittings, looking at the screen and pressing what a player of its
/// style would, through the engine's input. While it waits for energy with nothing else to do, the clock jumps
/// to the next thing that can change (an energy step, a redeem step, the gift's cooldown, the end of the hour or
/// the sitting); every frame of a throw is run. The game's own events tell the money, levels and throws. A
/// style that brings friends has each play a sitting through the player's referral link after one of the
/// player's sittings, and the player claims what lights up on the referral screen at its next sitting.
/// </summary>
internal sealed class SimulatedPlayer
{
    private const float FrameSeconds = Sitting.FrameSeconds;
    private const double HourSeconds = 3600;
    private const float MeterPatienceSeconds = 6f;
    private const int QuietFramesBeforeJump = 3;

    /// <summary>
    /// Frames the player waits after a claim's press: its answer comes within three, the paid row fades out in
    /// 0.3 s, and the rows below it move up at the next layout.
    /// </summary>
    private const int ClaimSettleFrames = 30;

    private readonly int index;
    private readonly int seed;
    private readonly PlayStyle style;
    private readonly LabServer server;
    private readonly HttpClientService http;
    private readonly SceneArt art;
    private readonly Random hand;
    private readonly Ledger ledger = new();
    private readonly List<HourRow> rows = [];
    private readonly ErrorLines errors = new();

    private double playTime;
    private double nextHourAt = HourSeconds;
    private double reported;
    private int quietFrames;
    private (double At, double Amount)? redeemByFifth;
    private double sittingEnd;
    private long frames;
    private long jumps;
    private bool waiting;
    private double lastRedeemLook;
    private double hudQuietUntil;
    private double endAt;
    private bool awayClosed;

    // The referral screen: something to claim may be there (a friend came, or a claim was refused), a look is
    // due at the next rest, the frame its list last came in since it opened, the milestones pressed and paid in
    // this look, and the frames still to wait after a claim (a refused claim raises nothing).
    private int friendsBrought;
    private bool referralsPending;
    private bool referralsDue;
    private long referralsAnsweredAt = -1;
    private readonly HashSet<ReferralAcheivementManager> claimPressed = [];
    private int paidThisLook;
    private int claimWaitFrames;
    private string? referralLink;

    // The throw in hand.
    private Vector2? releaseAt;
    private float? aim;
    private float? lastPower;
    private double sweepingSince = -1;
    private bool cast;
    private bool? takeDiamonds;
    private bool? doubleMoney;
    private Vector2 steerAt;
    private int steerFrames;

    /// <summary>Player <paramref name="index"/> of the lab, deciding with <paramref name="seed"/>, on <paramref name="server"/>.</summary>
    public SimulatedPlayer(int index, int seed, PlayStyle style, LabServer server, HttpClientService http, SceneArt art)
    {
        this.art = art;
        this.index = index;
        this.seed = seed;
        this.style = style;
        this.server = server;
        this.http = http;
        hand = new Random(seed);
    }

    /// <summary>Every frame's input, in order, when set: what a replay of this player needs.</summary>
    public List<FrameInput>? Recording { get; init; }

    /// <summary>Called with the play time done so far, in seconds, about once a minute of play.</summary>
    public Action<double>? Progress { get; init; }

    /// <summary>The referral link this player's game starts with, as a friend brought by another player does.</summary>
    public string? Link { get; init; }

    /// <summary>The device's identifier on the server.</summary>
    public string DeviceId => $"balance-{seed}-{index}" + (Link is null ? "" : "-friend");

    /// <summary>The game's random seed for friend <paramref name="friend"/> of the player of <paramref name="seed"/>.</summary>
    public static int FriendSeed(int seed, int friend) => unchecked(seed * 104729 + 7 * friend + 3);

    /// <summary>The game's random seed for sitting <paramref name="sitting"/> of the player of <paramref name="seed"/>.</summary>
    public static int SittingSeed(int seed, int sitting) => unchecked(seed * 7919 + sitting);

    /// <summary>Plays <paramref name="hours"/> hours of play time.</summary>
    public PlayerRun Play(int hours) => Play(hours * HourSeconds);

    /// <summary>Plays <paramref name="seconds"/> of play time, in sittings; the friends its style brings play between them.</summary>
    public PlayerRun Play(double seconds)
    {
        var store = new MemoryKeyValueStore();
        // A player who has been shown the tutorial: the first click casts.
        store.SetInt(UiManager.TutorialKey, 1);
        var device = new LabDevice(DeviceId);
        endAt = seconds;
        ledger.HookReached[1] = 0;
        ledger.LineReached[1] = 0;
        for (var sitting = 0; !Done; sitting++)
        {
            sittingEnd = Math.Min(playTime + style.SessionMinutes * 60.0, seconds);
            server.Calendar.StartSitting(sitting, style.SessionsPerDay);
            using (var game = new Sitting(SittingSeed(seed, sitting), store, device, server, http, art, errors, sitting == 0 ? Link : null))
            {
                Listen(game);
                PlaySitting(game);
                // Quitting takes the money of a catch not yet collected.
                ledger.Cause = Cause.Collect;
                game.Quit();
            }

            if (!Done)
                BringFriends(style.FriendsAfter(sitting));
        }

        Progress?.Invoke(playTime);
        return new PlayerRun
        {
            Player = index,
            Style = style,
            Seed = seed,
            Document = server.Document,
            Hours = rows,
            HookReached = ledger.HookReached,
            LineReached = ledger.LineReached,
            FirstRedeem = ledger.FirstRedeem,
            FirstFiveThrows = ledger.FirstFiveThrows,
            RedeemByFifthThrow = redeemByFifth,
            Frames = frames,
            Jumps = jumps,
            Errors = errors.Counts,
            Unexplained = ledger.Unexplained,
            FriendsBrought = friendsBrought,
            ReferralClaims = ledger.ReferralClaims,
        };
    }

    /// <summary>The play time is up: the last hour's row is written (a friend's short play writes none).</summary>
    private bool Done => playTime >= endAt - 1e-6;

    /// <summary>Friends start the game through this player's link, one after another, each on a device of its own.</summary>
    private void BringFriends(int count)
    {
        if (referralLink is null)
            return;
        for (var i = 0; i < count; i++)
        {
            var friend = new SimulatedPlayer(index, FriendSeed(seed, friendsBrought), PlayStyle.Friend, server, http, art)
            {
                Link = referralLink,
            };
            friend.Play(PlayStyle.Friend.SessionMinutes * 60.0);
            foreach (var (line, times) in friend.errors.Counts)
                errors.Add(line, times);
            friendsBrought++;
            referralsPending = true;
        }
    }

    private void Listen(Sitting game)
    {
        var gameManager = GameManager.Of(game.Scene);
        ledger.Cause = Cause.Restore;
        ledger.LastMoney = 0;
        ledger.LastDiamonds = 0;
        gameManager.OnUpdateMoney.Add(() => ledger.Money(gameManager.Money.ToDouble(), playTime));
        gameManager.OnUpdateDiamonds.Add(() => ledger.Diamonds(gameManager.Diamonds.ToDouble()));
        gameManager.OnUpdateHook.Add(() => ledger.HookReached.TryAdd(gameManager.HookLevel, playTime));
        gameManager.OnUpdateThread.Add(() => ledger.LineReached.TryAdd(gameManager.ThreadLevel, playTime));
        PowerManager.Of(game.Scene).WillSetPower.Add(() => ledger.Throws++);
        ledger.FifthCollected = () => redeemByFifth = (playTime, ledger.IncomeRedeem + gameManager.Redeem.ToDouble());
        game.Client.OnSign.Add(() => referralLink = ReferralManager.referralLink);
        game.Client.OnGetReferrals.Add((_, _) => referralsAnsweredAt = frames);
        game.Client.OnClaimReferralReward.Add(id =>
        {
            ledger.ReferralClaims.Add(id);
            paidThisLook++;
        });
    }

    private void PlaySitting(Sitting game)
    {
        var signInUntil = playTime + 60;
        while (!game.Ready)
        {
            if (playTime > signInUntil)
                throw new InvalidOperationException("The game did not sign in to the lab's server within a minute of play.");
            Step(game, FrameSeconds, null, false);
        }

        ledger.Cause = Cause.None;
        lastRedeemLook = playTime;
        referralsDue = referralsPending;
        awayClosed = false;
        while ((playTime < sittingEnd || !AtRest(game)) && !Done)
            Act(game);
    }

    /// <summary>Nothing in hand: no throw, no screen, no video, no press half done.</summary>
    private bool AtRest(Sitting game) =>
        releaseAt is null && !cast && DivingManager.Of(game.Scene).Phase == DivePhase.Idle
        && !game.Game.Collect.Root.ActiveInHierarchy && !game.Game.Ads.Overlay.IsShowing && game.Game.Meter.ActiveSelf
        && !game.Game.Referrals.Panel.ActiveInHierarchy && !game.Game.Away.panel!.ActiveInHierarchy;

    /// <summary>One look at the screen and what the player does about it: one frame, or a jump over a wait.</summary>
    private void Act(Sitting game)
    {
        var scene = game.Scene;
        var screen = game.Game;
        if (releaseAt is { } at)
        {
            releaseAt = null;
            Step(game, FrameSeconds, at, false);
            return;
        }

        var overlay = screen.Ads.Overlay;
        if (overlay.IsShowing)
        {
            // The player watches to the end, as the countdown under the picture asks, then closes.
            if (SecondsShown(overlay.Countdown.Text) is > 0 and var left)
                Jump(game, left);
            else if (overlay.CloseButton.ActiveInHierarchy)
                Press(game, overlay.CloseButton);
            else
                Step(game, FrameSeconds, null, false);
            return;
        }

        if (screen.RatingDialog.IsShown && screen.RatingDialog.Later is { } later)
        {
            Press(game, later.SceneObject);
            return;
        }

        if (screen.Away.panel!.ActiveInHierarchy)
        {
            // Back after a while: the welcome-back panel is read and tapped away once.
            if (awayClosed)
            {
                Step(game, FrameSeconds, null, false);
            }
            else
            {
                awayClosed = true;
                Press(game, screen.Away.panel);
            }

            return;
        }

        if (screen.Referrals.Panel.ActiveInHierarchy)
        {
            Referrals(game);
            return;
        }

        var diving = DivingManager.Of(scene);
        if (diving.Phase != DivePhase.Idle)
        {
            cast = false;
            Steer(game, diving.Phase);
            return;
        }

        if (screen.Collect.Root.ActiveInHierarchy)
        {
            Collect(game);
            return;
        }

        if (cast || !screen.Meter.ActiveSelf)
        {
            // The power is fixed and the dive about to start, or the view still on its way back.
            Step(game, FrameSeconds, null, false);
            return;
        }

        if (referralsDue && Usable(screen.Referrals.Open.SceneObject))
        {
            // Friends came since the last look: the player opens the referral screen.
            referralsDue = false;
            referralsAnsweredAt = -1;
            claimPressed.Clear();
            paidThisLook = 0;
            ledger.Cause = Cause.None;
            Press(game, screen.Referrals.Open.SceneObject);
            return;
        }

        if (playTime >= hudQuietUntil && TryHud(game))
            return;
        if (GameManager.Of(scene).Energy > 0)
        {
            waiting = false;
            StopTheMeter(game);
            return;
        }

        Wait(game);
    }

    /// <summary>
    /// The open referral screen: once its list has come, each milestone that lights up is claimed, one at a
    /// time, and the screen is closed when none is left to press. A claim the server refused (the day's rewards
    /// are paid) is tried again at the next look, after the next friend or the next sitting.
    /// </summary>
    private void Referrals(Sitting game)
    {
        // The rows a list makes are laid out at the next frame's start: only then are they where they are drawn.
        if (referralsAnsweredAt < 0 || frames - referralsAnsweredAt < 2 || claimWaitFrames > 0)
        {
            claimWaitFrames--;
            Step(game, FrameSeconds, null, false);
            return;
        }

        foreach (var child in game.Game.Referrals.List.Children)
        {
            if (child.SceneObject.GetComponent<ReferralAcheivementManager>() is not { } entry || !child.SceneObject.ActiveSelf
                || claimPressed.Contains(entry) || !Usable(entry.submitButton!.SceneObject))
            {
                continue;
            }
            claimPressed.Add(entry);
            claimWaitFrames = ClaimSettleFrames;
            ledger.Cause = Cause.Referral;
            Press(game, entry.submitButton.SceneObject);
            return;
        }

        referralsPending = claimPressed.Count > paidThisLook;
        ledger.Cause = Cause.None;
        Press(game, game.Game.Referrals.Close.SceneObject);
    }

    /// <summary>Redeem, upgrades and the gift, in that order, when the player's style takes them.</summary>
    private bool TryHud(Sitting game)
    {
        var scene = game.Scene;
        var gameManager = GameManager.Of(scene);
        var ui = UiManager.Of(scene);
        var videoReady = AdMediationHandler.Of(scene).IsRewardedVideoReady();
        var cards = new[] { ui.hook!, ui.line! }.OrderBy(c => c.Price.ToDouble());
        if (style.Redeems && Usable(ui.redeem!.SceneObject))
        {
            var wanted = cards.Any(c => !c.IsMax && !c.FreeAd && gameManager.Money.ToDouble() + gameManager.Redeem.ToDouble() >= c.Price.ToDouble());
            if (wanted || playTime - lastRedeemLook >= style.RedeemEverySeconds)
            {
                lastRedeemLook = playTime;
                return PressHud(game, ui.redeem.SceneObject, Cause.Redeem);
            }
        }

        foreach (var card in cards)
        {
            if (card.IsMax || !Usable(card.SceneObject))
                continue;
            if (!card.FreeAd)
                return PressHud(game, card.SceneObject, Cause.Upgrade);
            if (style.UnlocksWithVideo && videoReady)
                return PressHud(game, card.SceneObject, Cause.Upgrade);
        }

        var gift = game.Game.Ads.GiftButton;
        if (style.WatchesGift && videoReady && gift.SceneObject.ActiveInHierarchy
            && TimeCounter.Of(scene).GetTimeRemaining(gift.timerName) <= 0)
        {
            return PressHud(game, gift.SceneObject, Cause.Gift);
        }

        return false;
    }

    private bool PressHud(Sitting game, SceneObject control, Cause cause)
    {
        ledger.Cause = cause;
        // A press that changed nothing is not tried again at once.
        hudQuietUntil = playTime + 1;
        Press(game, control);
        return true;
    }

    /// <summary>Waits for the pointer to pass the power this throw aims at, then casts.</summary>
    private void StopTheMeter(Sitting game)
    {
        var meter = PowerManager.Of(game.Scene);
        aim ??= Math.Clamp(style.MeterAim + style.MeterSpread * (2f * hand.NextSingle() - 1f), 0f, 1f);
        if (sweepingSince < 0)
            sweepingSince = playTime;
        var left = Flat(meter.leftPowerLimit!.Position);
        var right = Flat(meter.rightPowerLimit!.Position);
        var power = Vector2.Distance(left, Flat(meter.powerPointer!.Transform.Position)) / Vector2.Distance(left, right);
        var passed = lastPower is { } before && (before - aim.Value) * (power - aim.Value) <= 0f;
        lastPower = power;
        if (passed || playTime - sweepingSince > MeterPatienceSeconds)
        {
            cast = true;
            aim = null;
            lastPower = null;
            sweepingSince = -1;
            takeDiamonds = null;
            doubleMoney = null;
            steerFrames = 0;
            ledger.Cause = Cause.None;
            Press(game, game.Game.Meter);
            return;
        }

        Step(game, FrameSeconds, null, false);
    }

    /// <summary>Holds the finger on the sea beside the nearest fish below the lure, looking again every few frames.</summary>
    private void Steer(Sitting game, DivePhase phase)
    {
        if (phase is DivePhase.Surfacing)
        {
            Step(game, FrameSeconds, null, false);
            return;
        }

        if (steerFrames-- <= 0)
        {
            steerFrames = style.SteerEveryFrames;
            var lure = game.Game.Lure.Transform.Position;
            if (NearestFish(game, lure) is { } fish)
            {
                var miss = style.SteerMiss * (2f * hand.NextSingle() - 1f);
                steerAt = game.Game.Camera.WorldToScreen(fish with { X = fish.X + miss });
            }
            else
            {
                steerAt = game.Game.Camera.WorldToScreen(lure);
            }
        }

        Step(game, FrameSeconds, steerAt, true);
    }

    private static Vector3? NearestFish(Sitting game, Vector3 lure)
    {
        Vector3? best = null;
        var bestDistance = float.MaxValue;
        foreach (var child in FishesManager.Of(game.Scene).Transform.Children)
        {
            var fish = child.SceneObject;
            if (!fish.ActiveSelf || fish.GetComponent<FishManager>()!.Followed is not null)
                continue;
            var at = fish.Transform.Position;
            var distance = Vector3.Distance(at, lure);
            if (at.Y <= lure.Y + 0.5f && distance < bestDistance)
            {
                best = at;
                bestDistance = distance;
            }
        }

        return best;
    }

    /// <summary>The collection screen: diamonds with a video or left, money doubled with a video or taken.</summary>
    private void Collect(Sitting game)
    {
        var screen = game.Game.Collect;
        var videoReady = AdMediationHandler.Of(game.Scene).IsRewardedVideoReady();
        if (screen.DiamondsPanel.ActiveInHierarchy)
        {
            takeDiamonds ??= hand.NextSingle() < style.DiamondsWithVideo;
            var take = takeDiamonds.Value && videoReady;
            PressWhenUsable(game, take ? screen.CollectDiamondsButton : screen.CloseDiamondsButton, take ? Cause.Diamonds : Cause.None);
            return;
        }

        if (screen.MoneyPanel.ActiveInHierarchy)
        {
            doubleMoney ??= hand.NextSingle() < style.DoubleWithVideo;
            var twice = doubleMoney.Value && videoReady;
            if (twice)
                ledger.CatchLeft = LureManager.Of(game.Scene).CollectedMoney.ToDouble();
            PressWhenUsable(game, twice ? screen.DoubleMoneyButton : screen.CollectMoneyButton, twice ? Cause.Double : Cause.Collect);
            return;
        }

        Step(game, FrameSeconds, null, false);
    }

    private void PressWhenUsable(Sitting game, SceneObject button, Cause cause)
    {
        if (!Usable(button))
        {
            Step(game, FrameSeconds, null, false);
            return;
        }

        ledger.Cause = cause;
        Press(game, button);
    }

    /// <summary>Out of energy: the player waits with the game open, and the clock jumps to the next thing that can change.</summary>
    private void Wait(Sitting game)
    {
        if (!waiting)
        {
            waiting = true;
            ledger.EnergyWaits++;
        }

        ledger.EnergyWaitSeconds += Jump(game, double.MaxValue);
    }

    /// <summary>
    /// Moves the clock on by at most <paramref name="most"/> seconds in one frame, never past the next thing that
    /// can change; a single frame when that is near. Returns the seconds the frame lasted.
    /// </summary>
    private float Jump(Sitting game, double most)
    {
        // What an event starts (the next energy step, the next redeem bar) begins a frame or two after it, so
        // a jump comes only after a few frames in which the player did nothing.
        var jump = quietFrames < QuietFramesBeforeJump ? 0 : Math.Min(most, NextChange(game));
        var seconds = jump > 2 * FrameSeconds ? (float)jump : FrameSeconds;
        if (seconds != FrameSeconds)
        {
            jumps++;
            quietFrames = 0;
        }

        Step(game, seconds, null, false);
        if (seconds == FrameSeconds)
            quietFrames++;
        return seconds;
    }

    /// <summary>The whole seconds an ad's countdown text shows ("Reward in 12 s"), or none when it shows no number.</summary>
    private static int? SecondsShown(string text)
    {
        var digits = new string(text.Where(char.IsAsciiDigit).ToArray());
        return int.TryParse(digits, System.Globalization.CultureInfo.InvariantCulture, out var seconds) ? seconds : null;
    }

    /// <summary>Seconds until the next thing a waiting player could see change.</summary>
    private double NextChange(Sitting game)
    {
        var scene = game.Scene;
        var gameManager = GameManager.Of(scene);
        var timers = TimeCounter.Of(scene);
        var next = Math.Min(nextHourAt, sittingEnd) - playTime;
        void Soonest(double seconds)
        {
            if (seconds > 0)
                next = Math.Min(next, seconds);
        }

        var energyStep = timers.GetTimeRemaining(game.Game.Hud.Energies.timerName);
        // A step that ended gives its energy and starts the next one over the coming frames.
        if (energyStep <= 0 && gameManager.Energy < gameManager.MaxEnergy)
            return 0;
        Soonest(energyStep);
        var redeem = game.Game.Hud.RedeemProgress;
        if (!redeem.IsReady)
            Soonest((1f - redeem.progress!.FillAmount) * gameManager.RedeemCoolDown);
        if (style.WatchesGift)
            Soonest(timers.GetTimeRemaining(game.Game.Ads.GiftButton.timerName));
        if (style.Redeems)
            Soonest(lastRedeemLook + style.RedeemEverySeconds - playTime);
        return next;
    }

    /// <summary>A press on the centre of a control on this frame and the release on the next.</summary>
    private void Press(Sitting game, SceneObject control)
    {
        var at = game.ScreenCentre(control);
        quietFrames = 0;
        Step(game, FrameSeconds, at, true);
        releaseAt = at;
    }

    private void Step(Sitting game, float seconds, Vector2? pointer, bool down)
    {
        var input = game.Frame(seconds, pointer, down);
        Recording?.Add(input);
        frames++;
        playTime += seconds;
        while (playTime >= nextHourAt - 1e-6)
        {
            rows.Add(Row(game, rows.Count + 1));
            nextHourAt += HourSeconds;
        }

        if (playTime - reported >= 60)
        {
            reported = playTime;
            Progress?.Invoke(playTime);
        }
    }

    private HourRow Row(Sitting game, int hour)
    {
        var gameManager = GameManager.Of(game.Scene);
        return new HourRow
        {
            Player = index,
            Style = style.Name,
            Seed = seed,
            Document = server.Document,
            Hour = hour,
            Money = gameManager.Money.ToDouble(),
            Diamonds = gameManager.Diamonds.ToDouble(),
            HookLevel = gameManager.HookLevel,
            LineLevel = gameManager.ThreadLevel,
            Throws = ledger.Throws,
            EnergyWaits = ledger.EnergyWaits,
            EnergyWaitSeconds = ledger.EnergyWaitSeconds,
            IncomeThrows = ledger.IncomeThrows,
            IncomeRedeem = ledger.IncomeRedeem,
            IncomeAds = ledger.IncomeAds,
            IncomeReferrals = ledger.IncomeReferrals,
            Spent = ledger.Spent,
            DiamondsFromAds = ledger.DiamondsFromAds,
        };
    }

    private static bool Usable(SceneObject control) =>
        control.ActiveInHierarchy && control.GetComponent<Button>() is { Interactable: true };

    private static Vector2 Flat(Vector3 v) => new(v.X, v.Y);
}
