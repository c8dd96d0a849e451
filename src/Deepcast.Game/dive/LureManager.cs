using System.Globalization;
using System.Numerics;
using Deepcast.Engine.Events;
using Deepcast.Engine.Input;
using Deepcast.Engine.Physics;
using Deepcast.Engine.Rendering;
using Deepcast.Engine.Scenes;
using Deepcast.Engine.Tweens;
using Deepcast.Engine.Ui;
using Deepcast.Game.Core;

namespace Deepcast.Game.Dive;

/// <summary>
/// The lure at the end of the line. During a dive it follows the player's pointer (or the arrow and A/D keys,
/// or the pad's stick and direction pad) sideways; it hooks the fish it touches up to the hook's capacity,
/// spawns a price pop-up, a catch card and, for a kind not seen before, an announcement for each, and totals the money and diamonds of the dive. At
/// the surface it plays the catch display; the collection hands the totals over to the player.
/// </summary>
public sealed class LureManager : Singleton<LureManager>
{
    /// <summary>The lure's local height on the diving object once a dive starts.</summary>
    public const float DiveLocalY = 4f;

    private const float SteerDuration = 0.05f;
    private const float PullLocalY = -3f;

    // The announcement skips the diamond pick-up whatever the case of its id.
    private static readonly string DiamondIdLower = FishesManager.DiamondId.ToLowerInvariant();

    private readonly List<string> newFishes = [];
    // The fly-outs of the display now playing; the display ends when the last of them is over.
    private readonly List<Tween> cardFades = [];
    // The card price texts by value, and the end of a card's fly-out, made once: catches repeat them.
    private readonly Dictionary<int, string> priceTexts = [];
    private Action? finishCard;
    private bool isDisplaying;
    private readonly List<SceneObject> catchedFishes = [];
    // The frame each fish of catchedFishes was hooked in, in the same order.
    private readonly List<long> catchedInFrame = [];
    private Vector3 currentPosition;
    private int hittedFishes;
    private bool canMove;
    private bool canCatch;

    /// <summary>The start of the line on the rod; it moves sideways with the lure.</summary>
    public Transform? threadStart;

    /// <summary>Parent of the catch cards of the current dive.</summary>
    public Transform? catchedFishesContainer;

    /// <summary>Parent of the new-kind announcements of the current dive.</summary>
    public Transform? newCatchedFishesContainer;

    /// <summary>The catch card, carrying an <see cref="ICatchCard"/>, a canvas and an opacity group.</summary>
    public Template? catchedFishTemplate;

    /// <summary>The price pop-up, carrying an <see cref="IPricePopUp"/>.</summary>
    public Template? fishPriceTemplate;

    /// <summary>The new-kind announcement, carrying an <see cref="INewKindAnnouncement"/>.</summary>
    public Template? newFishTemplate;

    /// <summary>World units per second the lure's target moves while a steering key is held.</summary>
    public float KeyboardSteerSpeed { get; set; }

    /// <summary>Raised for every hooked fish.</summary>
    public EventList OnCatch { get; } = new();

    /// <summary>Raised when the catch display is over.</summary>
    public EventList OnEndDisplayFishes { get; } = new();

    /// <summary>Raised for every hooked fish, right after <see cref="OnCatch"/>.</summary>
    public EventList OnTouchFish { get; } = new();

    /// <summary>Raised at every <c>MaxFishHits</c>-th hooked fish.</summary>
    public EventList OnTouchMaxFishes { get; } = new();

    /// <summary>Raised by the catch display when the dive brought neither money nor diamonds.</summary>
    public EventList OnNoFishCatched { get; } = new();

    /// <summary>The number of fish hooked in the current dive.</summary>
    public int CatchedFishes => catchedFishes.Count;

    /// <summary>The fish hooked in the current dive, in the order they were hooked, until the catch display clears them.</summary>
    public IReadOnlyList<SceneObject> CatchedFishObjects => catchedFishes;

    /// <summary>
    /// The number of fish on the hook as <paramref name="fish"/>'s contact found it: without the fish itself
    /// when this frame's contact has just hooked it. One contact runs the lure's handler and the fish's in
    /// either order, and the fish's test of the hook's room must not depend on which came first.
    /// </summary>
    public int CatchedFishesBefore(SceneObject fish)
    {
        var index = catchedFishes.IndexOf(fish);
        return index >= 0 && catchedInFrame[index] == Scene.FrameCount ? index : catchedFishes.Count;
    }

    /// <summary>Money of the current dive.</summary>
    public BigAmount CollectedMoney { get; internal set; }

    /// <summary>Diamonds of the current dive.</summary>
    public BigAmount CollectedDiamonds { get; internal set; }

    /// <summary>Whether steering is allowed.</summary>
    public bool CanMove
    {
        get => canMove;
        set => canMove = value;
    }

    /// <summary>The catch flag the dive controller and the catch rule set; nothing gates on it.</summary>
    public bool CanCatch
    {
        get => canCatch;
        set => canCatch = value;
    }

    /// <summary>Adds the dive's money to the player, doubled on request, and clears it.</summary>
    public void SaveCollectedMoney(bool isDoubled)
    {
        if (isDoubled)
            CollectedMoney *= 2;
        GameManager.Instance.AddCoins((ulong)CollectedMoney.ToDouble(), CoinsType.Money);
        CollectedMoney = BigAmount.Zero;
    }

    /// <summary>Adds the dive's diamonds to the player and clears them.</summary>
    public void SaveCollectedDiamonds()
    {
        GameManager.Instance.AddCoins((ulong)CollectedDiamonds.ToDouble(), CoinsType.Diamonds);
        CollectedDiamonds = BigAmount.Zero;
    }

    /// <summary>Drops the dive's diamonds.</summary>
    public void ClearDiamonds() => CollectedDiamonds = BigAmount.Zero;

    /// <summary>
    /// Plays the catch display: the cards fly out one after another (or <see cref="OnNoFishCatched"/> is
    /// raised for an empty catch) and the announcements follow one another. The display always comes to its
    /// end, so that the catch is collected: a card that cannot be shown is logged and left out, a failure of
    /// the whole display is logged and ends it once the cards already flying are done, and a card whose
    /// fly-out stops before its end (see <see cref="OnFrame"/>) ends it too.
    /// </summary>
    public void DisplayCatchedFishes()
    {
        isDisplaying = true;
        cardFades.Clear();
        try
        {
            if (CollectedDiamonds.ToDouble() <= 0 && CollectedMoney.ToDouble() <= 0)
            {
                isDisplaying = false;
                OnNoFishCatched.Raise();
            }
            else
            {
                var cards = catchedFishesContainer ?? throw new InvalidOperationException("The lure has no container for its catch cards.");
                var count = cards.ChildCount;
                for (var i = 1; i <= count; i++)
                    FlyOut(cards.Children[i - 1].SceneObject, i, count);
                // Nothing flying (no card, or none could be shown): the display is over now.
                FinishCard();
            }
            // Without an announcement container no announcement was made, so there is none to show.
            if (newCatchedFishesContainer is { } announcements)
            {
                var count = announcements.ChildCount;
                for (var k = 0; k < count; k++)
                {
                    var announcement = announcements.Children[k].SceneObject.GetComponent<INewKindAnnouncement>()
                        ?? throw new InvalidOperationException($"The announcement \"{announcements.Children[k].SceneObject.Name}\" has no announcement behaviour.");
                    announcement.Delay = announcement.ShowDuration * (count - k - 1);
                    announcement.Show();
                }
            }
        }
        catch (Exception e)
        {
            Scene.Log.Error("The catch display failed", e);
            FinishCard();
        }
        finally
        {
            // Also after a failure: a catch left on the hook would leave no room in every later throw.
            ClearCatch();
        }
    }

    /// <summary>Prepares the lure for a new dive: centred, an empty hook, the last dive's cards removed.</summary>
    public void ResetPosition()
    {
        hittedFishes = 0;
        ClearCatch();
        var position = new Vector3(0f, Transform.Position.Y, 0f);
        Transform.Position = position;
        currentPosition = position;
        if (catchedFishesContainer is { } cards)
        {
            for (var i = cards.ChildCount - 1; i >= 0; i--)
                Scene.Destroy(cards.Children[i].SceneObject);
        }
    }

    /// <summary>Tweens the lure's local y to <paramref name="y"/> over <paramref name="duration"/> seconds.</summary>
    public void SetLocalPositionY(float y, float duration) =>
        Scene.Tweens.To(Transform, static t => t.LocalPosition.Y, static (t, value) => t.LocalPosition = t.LocalPosition with { Y = value },
            y, duration);

    /// <inheritdoc/>
    protected override void OnRegistered()
    {
        CollectedDiamonds = BigAmount.Zero;
        CollectedMoney = BigAmount.Zero;
        var diving = DivingManager.InstanceOrNone
            ?? throw new InvalidOperationException("The dive controller must be created before the lure.");
        diving.OnStartDive.Add(() => Transform.LocalPosition = Transform.LocalPosition with { Y = DiveLocalY });
        diving.OnStartPull.Add(() =>
        {
            var duration = MathF.Abs(Transform.LocalPosition.Y - PullLocalY) * GameManager.Instance.PullSpeedPerMeter * 2f;
            SetLocalPositionY(PullLocalY, Math.Max(0f, duration));
        });
    }

    /// <inheritdoc/>
    protected override void OnFirstFrame()
    {
        ClearCatch();
        hittedFishes = 0;
        currentPosition = Transform.Position;
    }

    private void ClearCatch()
    {
        catchedFishes.Clear();
        catchedInFrame.Clear();
    }

    /// <inheritdoc/>
    protected override void OnFrame()
    {
        // Every fly-out over, yet none finished the display: a card's fade was stopped (it failed, or its card
        // was removed) before its end. The display ends anyway, so the catch is still collected.
        if (isDisplaying && cardFades.Count > 0 && cardFades.TrueForAll(static fade => fade.IsOver))
        {
            Scene.Log.Error("A catch card's fly-out stopped before its end; the catch display ends now.");
            EndDisplay();
        }

        if (!GameManager.Instance.IsPlaying || !CanMove)
            return;
        var camera = SceneCamera.Main(Scene);
        var input = Scene.Input;
        if (input.PrimaryDown && !Scene.Ui.IsPressOverUi)
        {
            currentPosition.X = camera.ScreenToWorld(input.PointerPosition).X;
        }
        else
        {
            var keys = (IsHeld(input, Key.Right, Key.D) || input.IsPadButtonDown(PadButton.Right) ? 1 : 0)
                - (IsHeld(input, Key.Left, Key.A) || input.IsPadButtonDown(PadButton.Left) ? 1 : 0);
            currentPosition.X += keys * KeyboardSteerSpeed * Scene.Clock.DeltaTime;
        }
        var bound = camera.OrthographicSize * camera.Aspect;
        if (MathF.Abs(currentPosition.X) > bound)
            currentPosition.X = MathF.CopySign(bound, currentPosition.X);
        // New tweens every frame, leaving the earlier ones to finish: the lure eases toward the pointer.
        if (threadStart is not null)
            Scene.Tweens.MoveX(threadStart, currentPosition.X, SteerDuration).SetEase(Ease.Linear);
        Scene.Tweens.MoveX(Transform, currentPosition.X, SteerDuration).SetEase(Ease.Linear);
    }

    /// <inheritdoc/>
    protected override void OnTriggerEntered(BoxCollider2D other)
    {
        var fishObject = other.SceneObject;
        if (!fishObject.ActiveInHierarchy || fishObject.GetComponent<FishManager>() is not { } fish)
            return;
        if (catchedFishes.Contains(fishObject))
            return;
        var game = GameManager.Instance;
        if (catchedFishes.Count >= game.Hook)
            return;
        hittedFishes++;
        if (hittedFishes >= game.MaxFishHits)
        {
            CanCatch = true;
            fish.FollowLure(SceneObject);
            OnTouchMaxFishes.Raise();
            hittedFishes = 0;
        }
        var sprite = fishObject.GetComponentInChildren<SpriteDisplay>(true)?.Sprite;
        var fishPosition = fishObject.Transform.Position;
        if (fishPriceTemplate is not null)
        {
            var popUp = Scene.Instantiate(fishPriceTemplate);
            popUp.GetComponent<IPricePopUp>()!.Display(sprite, new Vector2(fishPosition.X, fishPosition.Y), fish.Money, fish.Diamonds);
        }
        catchedFishes.Add(fishObject);
        catchedInFrame.Add(Scene.FrameCount);
        if (catchedFishTemplate is not null)
            AddCard(sprite, fish);
        if (newFishTemplate is not null && newCatchedFishesContainer is { } announcements && !newFishes.Contains(fish.Id)
            && !string.Equals(fish.Id.ToLowerInvariant(), DiamondIdLower, StringComparison.Ordinal))
        {
            var announcement = Scene.Instantiate(newFishTemplate);
            announcement.Transform.SetParent(announcements, true);
            announcement.GetComponent<INewKindAnnouncement>()!.Set(fish.Id, sprite);
            newFishes.Add(fish.Id);
        }
        var power = PowerManager.InstanceOrNone?.Power ?? 0f;
        CollectedMoney += new BigAmount((fish.Money + fish.Money * power).ToDouble());
        CollectedDiamonds += fish.Diamonds;
        OnCatch.Raise();
        OnTouchFish.Raise();
    }

    /// <summary>
    /// Starts the fly-out of the <paramref name="i"/>-th of <paramref name="count"/> cards, the first on top. A
    /// card that cannot fly is logged and hidden, and the others go on.
    /// </summary>
    private void FlyOut(SceneObject card, int i, int count)
    {
        try
        {
            var canvas = card.GetComponent<Canvas>() ?? throw new InvalidOperationException($"The catch card \"{card.Name}\" has no canvas.");
            var display = card.GetComponent<ICatchCard>() ?? throw new InvalidOperationException($"The catch card \"{card.Name}\" has no card behaviour.");
            canvas.SortOrder = count - i;
            card.SetActive(true);
            cardFades.Add(display.FadeAnimation(i / 10f, finishCard ??= FinishCard));
        }
        catch (Exception e)
        {
            Scene.Log.Error($"The catch card \"{card.Name}\" could not be shown", e);
            card.SetActive(false);
        }
    }

    /// <summary>Ends the display once every card's fly-out is over; the last card to land ends it.</summary>
    private void FinishCard()
    {
        if (isDisplaying && cardFades.TrueForAll(static fade => fade.IsOver))
            EndDisplay();
    }

    /// <summary>Raises <see cref="OnEndDisplayFishes"/> once per display.</summary>
    private void EndDisplay()
    {
        isDisplaying = false;
        cardFades.Clear();
        OnEndDisplayFishes.Raise();
    }

    private void AddCard(Sprite? sprite, FishManager fish)
    {
        var card = Scene.Instantiate(catchedFishTemplate!);
        card.SetActive(false);
        if (catchedFishesContainer is not null)
            card.Transform.SetParent(catchedFishesContainer, true);
        var display = card.GetComponent<ICatchCard>()!;
        display.SetFish(sprite);
        var price = fish.Money.ToDouble() > 0 ? fish.Money : fish.Diamonds;
        display.SetPrice(PriceText((int)price.ToDouble()));
        card.Transform.LocalScale = new Vector3(1f, 1f, 0f);
        card.Transform.LocalPosition = Vector3.Zero;
    }

    /// <summary>The price in decimal digits, made once per value.</summary>
    private string PriceText(int price)
    {
        if (!priceTexts.TryGetValue(price, out var text))
            priceTexts[price] = text = price.ToString(CultureInfo.InvariantCulture);
        return text;
    }

    private static bool IsHeld(InputState input, Key arrow, Key letter) => input.IsKeyDown(arrow) || input.IsKeyDown(letter);
}
