namespace Deepcast.Balance.Play;

/// <summary>
/// How a simulated player plays: how long a sitting lasts and how many a day, how well the meter is stopped
/// and the lure steered, and which videos are watched and when the redeem amount is taken.
/// </summary>
internal sealed record PlayStyle
{
    /// <summary>The name given with <c>--style</c>.</summary>
    public required string Name { get; init; }

    /// <summary>One line for the report.</summary>
    public required string Description { get; init; }

    /// <summary>Minutes of one sitting with the game open; the game is then closed and started again.</summary>
    public required float SessionMinutes { get; init; }

    /// <summary>Sittings a day: turns play time into days in the report (nothing runs while the game is closed).</summary>
    public required float SessionsPerDay { get; init; }

    /// <summary>The power the player stops the meter at, 0 to 1.</summary>
    public required float MeterAim { get; init; }

    /// <summary>How far either side of <see cref="MeterAim"/> a stop lands, evenly spread.</summary>
    public required float MeterSpread { get; init; }

    /// <summary>Frames between two looks at the sea for the nearest fish while steering.</summary>
    public required int SteerEveryFrames { get; init; }

    /// <summary>How far beside the chosen fish the finger lands, in metres, evenly spread either side.</summary>
    public required float SteerMiss { get; init; }

    /// <summary>Chance of doubling a catch's money with a video.</summary>
    public required float DoubleWithVideo { get; init; }

    /// <summary>Chance of taking a catch's diamonds with a video.</summary>
    public required float DiamondsWithVideo { get; init; }

    /// <summary>Whether the gift button's video is watched whenever it is ready.</summary>
    public required bool WatchesGift { get; init; }

    /// <summary>Whether an upgrade that a video pays for is taken.</summary>
    public required bool UnlocksWithVideo { get; init; }

    /// <summary>Whether the redeem button is pressed at all.</summary>
    public required bool Redeems { get; init; }

    /// <summary>Seconds of play between two looks at the redeem button; it is pressed sooner when it pays for an upgrade.</summary>
    public required float RedeemEverySeconds { get; init; }

    /// <summary>Friends the player brings through its referral link; each plays one sitting of <see cref="Friend"/>.</summary>
    public int Friends { get; init; }

    /// <summary>The days of play over whose sittings the friends come, evenly: one after a sitting.</summary>
    public float FriendsWithinDays { get; init; } = 1;

    /// <summary>A friend a player brings: it starts the game through the player's link and plays one casual sitting.</summary>
    public static PlayStyle Friend { get; } = new()
    {
        Name = "friend",
        Description = "a friend brought through a referral link: one casual sitting",
        SessionMinutes = 10,
        SessionsPerDay = 3,
        MeterAim = 0.7f,
        MeterSpread = 0.3f,
        SteerEveryFrames = 20,
        SteerMiss = 1.2f,
        DoubleWithVideo = 0.2f,
        DiamondsWithVideo = 0.1f,
        WatchesGift = false,
        UnlocksWithVideo = true,
        Redeems = true,
        RedeemEverySeconds = 300,
    };

    /// <summary>
    /// The number of friends that join after sitting <paramref name="sitting"/> (from 0): the friends lie evenly
    /// over the sittings of the first <see cref="FriendsWithinDays"/> days.
    /// </summary>
    public int FriendsAfter(int sitting)
    {
        var sittings = Math.Max(1, (int)MathF.Round(FriendsWithinDays * SessionsPerDay));
        int JoinedBy(int s) => Enumerable.Range(0, Friends).Count(i => (2 * i + 1) * sittings / (2 * Friends) <= s);
        return JoinedBy(sitting) - (sitting == 0 ? 0 : JoinedBy(sitting - 1));
    }

    /// <summary>The named styles.</summary>
    public static IReadOnlyList<PlayStyle> All { get; } =
    [
        new()
        {
            Name = "casual",
            Description = "short sittings three times a day; stops the meter anywhere in its upper half, steers loosely; watches a video now and then; looks at the redeem button every five minutes; brings a friend in the first two days",
            Friends = 1, FriendsWithinDays = 2,
            SessionMinutes = 10, SessionsPerDay = 3, MeterAim = 0.7f, MeterSpread = 0.3f, SteerEveryFrames = 20, SteerMiss = 1.2f,
            DoubleWithVideo = 0.2f, DiamondsWithVideo = 0.1f, WatchesGift = false, UnlocksWithVideo = true, Redeems = true, RedeemEverySeconds = 300,
        },
        new()
        {
            Name = "engaged",
            Description = "long sittings twice a day; stops the meter near full power, steers to every fish; doubles every catch and takes every gift with a video; redeems; brings two friends on the first day",
            Friends = 2, FriendsWithinDays = 1,
            SessionMinutes = 45, SessionsPerDay = 2, MeterAim = 0.92f, MeterSpread = 0.08f, SteerEveryFrames = 3, SteerMiss = 0.2f,
            DoubleWithVideo = 1f, DiamondsWithVideo = 1f, WatchesGift = true, UnlocksWithVideo = true, Redeems = true, RedeemEverySeconds = 60,
        },
        new()
        {
            Name = "ad-averse",
            Description = "sittings of twenty minutes twice a day; plays well but never watches a video, so upgrades a video pays for stay shut; redeems",
            SessionMinutes = 20, SessionsPerDay = 2, MeterAim = 0.85f, MeterSpread = 0.15f, SteerEveryFrames = 6, SteerMiss = 0.4f,
            DoubleWithVideo = 0f, DiamondsWithVideo = 0f, WatchesGift = false, UnlocksWithVideo = false, Redeems = true, RedeemEverySeconds = 120,
        },
        new()
        {
            Name = "no-redeem",
            Description = "like casual, but never finds the redeem button: what throws alone earn",
            SessionMinutes = 10, SessionsPerDay = 3, MeterAim = 0.7f, MeterSpread = 0.3f, SteerEveryFrames = 20, SteerMiss = 1.2f,
            DoubleWithVideo = 0.2f, DiamondsWithVideo = 0.1f, WatchesGift = false, UnlocksWithVideo = true, Redeems = false, RedeemEverySeconds = 0,
        },
    ];

    /// <summary>The style of that name, or none.</summary>
    public static PlayStyle? Named(string name) => All.FirstOrDefault(s => s.Name == name);
}
