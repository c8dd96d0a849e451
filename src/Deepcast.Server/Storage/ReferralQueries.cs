namespace Deepcast.Server.Storage;

/// <summary>Referral queries whose text both databases read the same way.</summary>
internal static class ReferralQueries
{
    /// <summary>
    /// Who referred the player <c>@referrerId</c>, who referred that one, and so on up; UNION stops at a player
    /// seen before, so even a chain that loops ends.
    /// </summary>
    public const string ReferrerChain = """
        WITH RECURSIVE chain(id) AS (
            SELECT referrer_id FROM players WHERE id = @referrerId
            UNION
            SELECT p.referrer_id FROM players p JOIN chain c ON p.id = c.id)
        SELECT id FROM chain WHERE id IS NOT NULL;
        """;
}
