using Deepcast.Engine.Events;


namespace Deepcast.Game.Core;

/// <summary>
/// The player's progress and the play state: balances, energy, redeem, the hook and line levels, and the
/// tuning values the settings document delivers. Every progress setter stores the value and then raises its
/// change event, on every assignment. Money and diamonds are read rounded through single precision, and
/// every write that starts from a read carries that rounding into the balance.
/// The upgrade lookups and operations live in the Upgrades part of this class.
/// </summary>
public sealed partial class GameManager : Singleton<GameManager>
{
    private const int TargetFrameRate = 60;

    private BigAmount diamonds;
    private BigAmount money;
    private float rewardedAdCooldown;
    private int energy;
    private float redeemCoolDown;
    private int threadLevel = 1;
    private int hookLevel = 1;
    private int maxEnergy;
    private float energyCoolDown;
    private BigAmount redeem;

    /// <summary>Raised on the first frame the manager is active.</summary>
    public EventList OnGameStart { get; } = new();

    /// <summary>Diamonds were set.</summary>
    public EventList OnUpdateDiamonds { get; } = new();

    /// <summary>Money was set.</summary>
    public EventList OnUpdateMoney { get; } = new();

    /// <summary>The line level was set.</summary>
    public EventList OnUpdateThread { get; } = new();

    /// <summary>The hook level was set.</summary>
    public EventList OnUpdateHook { get; } = new();

    /// <summary>The redeem amount was set.</summary>
    public EventList OnUpdateRedeem { get; } = new();

    /// <summary>The rewarded-ad cooldown was set.</summary>
    public EventList OnUpdateRewardAdCoolDown { get; } = new();

    /// <summary>Energy was set.</summary>
    public EventList OnUpdateEnergy { get; } = new();

    /// <summary>The state changed to <see cref="GameState.Play"/>.</summary>
    public EventList OnGamePlay { get; } = new();

    /// <summary>The state changed to <see cref="GameState.Over"/>.</summary>
    public EventList OnGameOver { get; } = new();

    /// <summary>The analytics service became ready (raised by the analytics start, on its own thread).</summary>
    public EventList OnInitializeAnalytics { get; } = new();

    /// <summary>Whether analytics events may be logged; every analytics call of the game checks it.</summary>
    public bool AnalyticsReady { get; set; }

    /// <summary>The play state; setting it raises nothing (see <see cref="StartGame"/>).</summary>
    public GameState State { get; set; }

    /// <summary>True while the state is <see cref="GameState.Play"/>.</summary>
    public bool IsPlaying => State == GameState.Play;

    /// <summary>The diamond balance, rounded as told on the class; setting raises <see cref="OnUpdateDiamonds"/>.</summary>
    public BigAmount Diamonds
    {
        get => Rounded(diamonds);
        set
        {
            diamonds = value;
            OnUpdateDiamonds.Raise();
        }
    }

    /// <summary>The money balance, rounded as told on the class; setting raises <see cref="OnUpdateMoney"/>.</summary>
    public BigAmount Money
    {
        get => Rounded(money);
        set
        {
            money = value;
            OnUpdateMoney.Raise();
        }
    }

    /// <summary>The cap up to which energy refills; no event.</summary>
    public int MaxEnergy
    {
        get => maxEnergy;
        set => maxEnergy = value;
    }

    /// <summary>Throws available; not clamped here. Setting raises <see cref="OnUpdateEnergy"/>.</summary>
    public int Energy
    {
        get => energy;
        set
        {
            energy = value;
            OnUpdateEnergy.Raise();
        }
    }

    /// <summary>Seconds to refill one energy; no event.</summary>
    public float EnergyCoolDown
    {
        get => energyCoolDown;
        set => energyCoolDown = value;
    }

    /// <summary>Seconds of the rewarded-ad button's cooldown; setting raises <see cref="OnUpdateRewardAdCoolDown"/>,
    /// which starts that cooldown.</summary>
    public float RewardedAdCooldown
    {
        get => rewardedAdCooldown;
        set
        {
            rewardedAdCooldown = value;
            OnUpdateRewardAdCoolDown.Raise();
        }
    }

    /// <summary>The accumulated redeem amount, unrounded; setting raises <see cref="OnUpdateRedeem"/>.</summary>
    public BigAmount Redeem
    {
        get => redeem;
        set
        {
            redeem = value;
            OnUpdateRedeem.Raise();
        }
    }

    /// <summary>Seconds of one redeem generation step; no event.</summary>
    public float RedeemCoolDown
    {
        get => redeemCoolDown;
        set => redeemCoolDown = value;
    }

    /// <summary>The amount added to the redeem amount per generation step.</summary>
    public BigAmount GenerateRedeem { get; set; }

    /// <summary>The cap of redeem generation.</summary>
    public BigAmount MaxRedeem { get; set; }

    /// <summary>Seconds a throw takes to sink one metre.</summary>
    public float ThrowSpeedPerMeter { get; set; }

    /// <summary>Seconds the pull takes to raise the lure one metre.</summary>
    public float PullSpeedPerMeter { get; set; }

    /// <summary>Sea colour stops by depth, in increasing distance; the first is the surface colour.</summary>
    public DistanceColor[] DistanceColors { get; set; } = [];

    /// <summary>The current line level (starts at 1); setting raises <see cref="OnUpdateThread"/>.</summary>
    public int ThreadLevel
    {
        get => threadLevel;
        set
        {
            threadLevel = value;
            OnUpdateThread.Raise();
        }
    }

    /// <summary>The current hook level (starts at 1); setting raises <see cref="OnUpdateHook"/>.</summary>
    public int HookLevel
    {
        get => hookLevel;
        set
        {
            hookLevel = value;
            OnUpdateHook.Raise();
        }
    }

    /// <summary>Enters <see cref="GameState.Play"/> and raises <see cref="OnGamePlay"/>; nothing when already playing.</summary>
    public void StartGame()
    {
        if (State == GameState.Play)
        {
            return;
        }
        State = GameState.Play;
        OnGamePlay.Raise();
    }

    /// <summary>Enters <see cref="GameState.Over"/> and raises <see cref="OnGameOver"/>; nothing when already over.</summary>
    public void EndGame()
    {
        if (State == GameState.Over)
        {
            return;
        }
        State = GameState.Over;
        OnGameOver.Raise();
    }

    /// <summary>Adds <paramref name="amount"/> to the balance of that kind; any other kind changes nothing.</summary>
    public void AddCoins(ulong amount, CoinsType coinsType)
    {
        switch (coinsType)
        {
            case CoinsType.Diamonds:
                Diamonds = Diamonds + (double)amount;
                break;
            case CoinsType.Money:
                Money = Money + (double)amount;
                break;
        }
    }

    /// <summary>Moves the whole redeem amount into money: raises <see cref="OnUpdateMoney"/>, then <see cref="OnUpdateRedeem"/>.</summary>
    public void RedeemMoney()
    {
        Money = Money + Redeem;
        Redeem = BigAmount.Zero;
    }

    /// <summary>The creation steps, in order: zero balances, an awake screen at 60 frames per second, the state
    /// <see cref="GameState.Over"/>, then the platform services.</summary>
    protected override void OnRegistered()
    {
        diamonds = BigAmount.Zero;
        money = BigAmount.Zero;
        Scene.Display.KeepScreenOn = true;
        Scene.Display.TargetFrameRate = TargetFrameRate;
        State = GameState.Over;
        StartPlatformServices();
    }

    /// <summary>Raises <see cref="OnGameStart"/>.</summary>
    protected override void OnFirstFrame() => OnGameStart.Raise();

    /// <summary>The last creation steps: the deep-link subscription and the analytics start, where a
    /// platform build provides them.</summary>
    partial void StartPlatformServices();

    /// <summary>
    /// The value narrowed to single precision and rounded half to even, as a new amount. A balance beyond the
    /// single-precision range reads as the largest such value instead of an infinity, which would read as zero.
    /// </summary>
    private static BigAmount Rounded(BigAmount stored)
    {
        var narrowed = Math.Clamp((float)stored.ToDouble(), float.MinValue, float.MaxValue);
        return new BigAmount((double)MathF.Round(narrowed));
    }
}
