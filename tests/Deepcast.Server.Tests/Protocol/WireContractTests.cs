/*
 * Holds the expected body of each answer in one table and checks it from two sides. Records builds
 * the same answers by hand and writes them through WireJson, while PlayedAnswers holds what a
 * running server sent. The three dictionaries are joined by case name, and the names in Wire feed
 * both theories. If only the server's side fails, the values it put into the answer differ; if the
 * record's side fails, look at the record or at how it is written.
 */
using Deepcast.Protocol;

namespace Deepcast.Server.Tests.Protocol;

/// <summary>
/// The wire bytes of every answer, before encipherment: the text each answer record writes, and the body the
/// server sends for a fixed set of requests. The table was taken from the server's answers before they were built
/// from the records; a change to it is a change of the wire that every game out there must understand. The sign-in
/// answers' "away" came later, after every member the game read before it (and before "refusedPrefs", which ends
/// every answer that applies values); the members before it are as they were.
/// </summary>
public sealed class WireContractTests(WireContractTests.PlayedAnswers played) : IClassFixture<WireContractTests.PlayedAnswers>
{
    /// <summary>
    /// Bodies are compared as plain text, so the order of members, the form of numbers (seconds as
    /// 0.0, energy as 0) and the absence of a member all count. The names in angle brackets must be
    /// spelled as ServerAnswers spells them.
    /// </summary>
    private static readonly Dictionary<string, string> Wire = new()
    {
        ["sign in, secret made by the server"] = """{"success":true,"token":"<token>","prefs":{"diamonds":"0","money":"0","redeem":{"value":"0"},"energy":{"value":10},"threadLevel":1,"hookLevel":1},"customerId":"<customerId>","referral_link":"https://fish.example/r/<code>","deviceSecret":"<deviceSecret>","away":{"seconds":0.0,"energy":0,"redeem":"0"}}""",
        ["sign in, secret proposed, a value refused"] = """{"success":true,"token":"<friend token>","prefs":{"diamonds":"0","money":"1500","redeem":{"value":"0"},"energy":{"value":10},"threadLevel":1,"hookLevel":1},"customerId":"<friend customerId>","referral_link":"https://fish.example/r/<friend code>","away":{"seconds":0.0,"energy":0,"redeem":"0"},"refusedPrefs":{"hookLevel":"\"prefs\".\"hookLevel\" is below 1"}}""",
        ["sync"] = """{"success":true}""",
        ["sync, a value refused"] = """{"success":true,"refusedPrefs":{"threadLevel":"\"prefs\".\"threadLevel\" is below 1"}}""",
        ["referrer, accepted"] = """{"success":true}""",
        ["referrer, own link"] = """{"success":false,"error":"a player cannot be referred through its own link"}""",
        ["referrer, unknown link"] = """{"success":false,"error":"no player has this referral link"}""",
        ["sign in, secret made by the server, a value refused"] = """{"success":true,"token":"<second token>","prefs":{"diamonds":"0","money":"0","redeem":{"value":"0"},"energy":{"value":10},"threadLevel":1,"hookLevel":1},"customerId":"<second customerId>","referral_link":"https://fish.example/r/<second code>","deviceSecret":"<second deviceSecret>","away":{"seconds":0.0,"energy":0,"redeem":"0"},"refusedPrefs":{"energy":"\"prefs\".\"energy\" is not a whole number"}}""",
        ["referrals"] = """{"success":true,"data":{"total_referrals":2,"rewards":[{"_id":"two","amount":"20","requirement":2,"claimed":false},{"_id":"five","amount":"1500","requirement":5,"claimed":false}]}}""",
        ["claim, not reached"] = """{"success":false,"error":"not enough referred players for this reward"}""",
        ["claim, unknown reward"] = """{"success":false,"error":"no referral reward has this id"}""",
        ["claim, paid"] = """{"success":true,"data":{"amount":"20"}}""",
        ["claim, already paid"] = """{"success":false,"error":"the reward has already been claimed"}""",
        ["referrals, after the claim"] = """{"success":true,"data":{"total_referrals":0,"rewards":[{"_id":"two","amount":"20","requirement":2,"claimed":true},{"_id":"five","amount":"1500","requirement":5,"claimed":false}]}}""",
        ["sign in, three energy steps later"] = """{"success":true,"token":"<friend token, later>","prefs":{"diamonds":"0","money":"2500","redeem":{"value":"775"},"energy":{"value":4},"threadLevel":1,"hookLevel":1},"customerId":"<friend customerId>","referral_link":"https://fish.example/r/<friend code>","away":{"seconds":188.0,"energy":3,"redeem":"775","nextEnergyIn":52.0}}""",
        ["error, no token"] = """{"success":false,"error":"a bearer token is required"}""",
        ["error, no referrer link"] = """{"success":false,"error":"\"referrer_link\" is missing"}""",
    };

    /// <summary>
    /// A new player's values, with energy 10 and both levels 1. Records that differ change single
    /// members through "with" and leave this shared one as it is.
    /// </summary>
    private static readonly StoredPrefs StartPrefs = new("0", "0", new("0"), new(10), 1, 1);

    // A new player has been away no time and has nothing to come in.
    private static readonly AwayAnswer JustCreated = new(0, 0, "0");

    /// <summary>
    /// The answers have different types, so they are held as object. An optional member that is not
    /// set must be missing from the text rather than written as null: a sync with nothing refused
    /// is just the success flag.
    /// </summary>
    private static readonly Dictionary<string, object> Records = new()
    {
        ["sign in, secret made by the server"] =
            new SignInAnswer("<token>", StartPrefs, "<customerId>", "https://fish.example/r/<code>") { DeviceSecret = "<deviceSecret>", Away = JustCreated },
        ["sign in, secret proposed, a value refused"] =
            new SignInAnswer("<friend token>", StartPrefs with { Money = "1500" }, "<friend customerId>", "https://fish.example/r/<friend code>")
            {
                // DeviceSecret stays unset because this player proposed its own. The accepted
                // money is in the prefs, while the refused hook level keeps its starting value.
                Away = JustCreated,
                RefusedPrefs = new Dictionary<string, string> { ["hookLevel"] = "\"prefs\".\"hookLevel\" is below 1" },
            },
        ["sign in, secret made by the server, a value refused"] =
            new SignInAnswer("<second token>", StartPrefs, "<second customerId>", "https://fish.example/r/<second code>")
            {
                DeviceSecret = "<second deviceSecret>",
                Away = JustCreated,
                RefusedPrefs = new Dictionary<string, string> { ["energy"] = "\"prefs\".\"energy\" is not a whole number" },
            },
        ["sync"] = new ProgressAnswer(),
        ["sync, a value refused"] =
            new ProgressAnswer { RefusedPrefs = new Dictionary<string, string> { ["threadLevel"] = "\"prefs\".\"threadLevel\" is below 1" } },
        ["referrer, accepted"] = new SuccessAnswer(),
        ["referrer, own link"] = new RefusalAnswer("a player cannot be referred through its own link"),
        ["referrer, unknown link"] = new RefusalAnswer("no player has this referral link"),
        ["referrals"] = new ReferralsAnswer(new ReferralStanding(2, [new("two", "20", 2, false), new("five", "1500", 5, false)])),
        ["claim, not reached"] = new RefusalAnswer("not enough referred players for this reward"),
        ["claim, unknown reward"] = new RefusalAnswer("no referral reward has this id"),
        ["claim, paid"] = new ClaimAnswer(new PaidClaim("20")),
        ["claim, already paid"] = new RefusalAnswer("the reward has already been claimed"),
        ["referrals, after the claim"] = new ReferralsAnswer(new ReferralStanding(0, [new("two", "20", 2, true), new("five", "1500", 5, false)])),
        ["sign in, three energy steps later"] =
            new SignInAnswer("<friend token, later>", StartPrefs with { Money = "2500", Redeem = new("775"), Energy = new(4) },
                "<friend customerId>", "https://fish.example/r/<friend code>")
            {
                // At one energy a minute, 188 seconds make three steps (180 seconds) with 8 left
                // over, so the next one is due in 60 - 8 = 52. A player just created leaves
                // NextEnergyIn unset, and its text has no such member.
                Away = new AwayAnswer(188, 3, "775") { NextEnergyIn = 52 },
            },
        ["error, no token"] = new RefusalAnswer("a bearer token is required"),
        ["error, no referrer link"] = new RefusalAnswer("\"referrer_link\" is missing"),
    };

    /// <summary>
    /// A row added to Wire becomes a case of both theories, and its name must then exist in Records
    /// and among the played bodies, or the lookup throws.
    /// </summary>
    public static TheoryData<string> Cases => [.. Wire.Keys];

    [Theory]
    [MemberData(nameof(Cases))]
    public void The_answer_record_writes_the_wire_text(string name) => Assert.Equal(Wire[name], WireJson.Write(Records[name]));

    /// <summary>
    /// The random values have already been replaced by names in these bodies, which is what makes a
    /// fixed text possible.
    /// </summary>
    [Theory]
    [MemberData(nameof(Cases))]
    public void The_server_answers_with_the_wire_text(string name) => Assert.Equal(Wire[name], played.Bodies[name]);

    /// <summary>
    /// The intersection keeps the names that are both played and recorded. A name from the table
    /// that either side lacks drops out, and the comparison shows it as a difference in the sorted
    /// lists. Sorting is needed because the dictionaries are filled in different orders.
    /// </summary>
    [Fact]
    public void Every_case_is_played_and_has_its_record() =>
        Assert.Equal(Wire.Keys.Order(), played.Bodies.Keys.Intersect(Records.Keys).Order());

    /// <summary>The server's answers to the fixed requests, played once for the whole table.</summary>
    public sealed class PlayedAnswers : IAsyncLifetime
    {
        /// <summary>
        /// Empty until InitializeAsync has run, which xUnit awaits before it runs the tests of the
        /// class.
        /// </summary>
        public IReadOnlyDictionary<string, string> Bodies { get; private set; } = new Dictionary<string, string>();

        /// <summary>
        /// One play serves all cases, so an exception during it fails every test in the class, not
        /// just the case whose request went wrong.
        /// </summary>
        public async Task InitializeAsync() => Bodies = await ServerAnswers.PlayAsync();

        /// <summary>
        /// Nothing is left to release, as PlayAsync disposes its server before it returns.
        /// </summary>
        public Task DisposeAsync() => Task.CompletedTask;
    }
}
