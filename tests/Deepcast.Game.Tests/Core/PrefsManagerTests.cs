/*
 * Checks the store of level tables, which holds one list of records for each title. Tests fill it
 * with Add and look records up by level through Get, TryGet and GetNextLevel. A lookup walks the
 * records in table order, converting each level until one matches, so both the order and malformed
 * records affect the result.
 */
using Deepcast.Game.Core;
using Deepcast.Game.Tests.Core.Support;
using static Deepcast.Game.Tests.Core.Support.Tables;

namespace Deepcast.Game.Tests.Core;

public sealed class PrefsManagerTests : IDisposable
{
    private readonly CoreScene world = new();
    private readonly PrefsManager prefs;

    public PrefsManagerTests() => prefs = world.Add<PrefsManager>();

    public void Dispose() => world.Dispose();

    [Fact]
    public void Get_returns_the_first_record_of_the_level_in_table_order()
    {
        var first = Level(2, 4L, 100.0);
        // Level 2 occurs twice, and the earlier record wins.
        prefs.Add(Title.Hook, [Level(1, 2L, 50.0), first, Level(2, 9L, 1.0)]);

        Assert.Same(first, prefs.Get(Title.Hook, 2));
        // Level 1 plus a step of 1 looks up level 2. A step of 5 leads to level 6, which has no
        // record and gives null.
        Assert.Same(first, prefs.GetNextLevel(Title.Hook, 1, 1));
        Assert.Null(prefs.Get(Title.Hook, 3));
        Assert.Null(prefs.GetNextLevel(Title.Hook, 1, 5));
    }

    [Fact]
    public void Get_matches_levels_given_as_text()
    {
        var record = new LevelRecord(new Dictionary<string, object?> { ["Level"] = "4" });
        prefs.Add(Title.Thread, [record]);

        Assert.Same(record, prefs.Get(Title.Thread, 4));
    }

    [Fact]
    public void TryGet_answers_a_missing_table_apart_from_a_missing_level()
    {
        var second = Level(2, 4L, 100.0);
        prefs.Add(Title.Hook, [Level(1, 2L, 50.0), second]);

        Assert.False(prefs.TryGet(Title.Thread, 1, out var none));
        Assert.Null(none);
        // The return value only tells whether the title has a table. A missing level still returns
        // true with a null record, so callers must check both.
        Assert.True(prefs.TryGet(Title.Hook, 3, out var missing));
        Assert.Null(missing);
        Assert.True(prefs.TryGet(Title.Hook, 2, out var found));
        Assert.Same(second, found);
    }

    [Fact]
    public void Get_without_a_table_for_the_title_fails()
    {
        prefs.Add(Title.Hook, Levels(2));

        // Unlike TryGet, Get throws when the title has no table, and the message names the title.
        var error = Assert.Throws<KeyNotFoundException>(() => prefs.Get(Title.Thread, 1));
        Assert.Contains("Thread", error.Message);
    }

    [Theory]
    [InlineData("two")]
    [InlineData(null)]
    public void A_record_without_an_integer_level_before_the_match_fails(object? level)
    {
        var bad = new LevelRecord(new Dictionary<string, object?> { ["Level"] = level });
        // Level 1 is found before the bad record is reached. The search for level 2 has to read
        // the bad record first and fails there, although a match follows.
        prefs.Add(Title.Hook, [Level(1, 2L, 1.0), bad, Level(2, 4L, 1.0)]);

        Assert.NotNull(prefs.Get(Title.Hook, 1));
        Assert.Throws<FormatException>(() => prefs.Get(Title.Hook, 2));
    }

    [Fact]
    public void A_record_without_a_level_key_fails()
    {
        prefs.Add(Title.Hook, [new LevelRecord(new Dictionary<string, object?> { ["Amount"] = 1L })]);

        Assert.Throws<KeyNotFoundException>(() => prefs.Get(Title.Hook, 1));
    }

    [Fact]
    public void A_later_table_replaces_the_earlier_one()
    {
        prefs.Add(Title.Hook, Levels(5));
        // The second table replaces the first as a whole; nothing is merged, so level 1 is gone.
        prefs.Add(Title.Hook, [Level(7, 1L, 1.0)]);

        Assert.Null(prefs.Get(Title.Hook, 1));
        Assert.NotNull(prefs.Get(Title.Hook, 7));
    }
}
