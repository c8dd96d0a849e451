/*
 * Serves the operator page and its sign-in and sign-out forms. Each GET checks admission first,
 * and only then reads the store's figures and this instance's refusals and renders them as one
 * HTML page. A posted token that passes is kept in a cookie and the browser is redirected to the
 * GET, which admits it by that cookie. Signing out drops the cookie and redirects the same way, so
 * the form comes back. The small formatters at the end write numbers, times and sizes in the
 * invariant culture, whatever the host's locale.
 */
using System.Globalization;
using Deepcast.Protocol;
using Deepcast.Server.Http;
using Deepcast.Server.Referrals;
using Deepcast.Server.Storage;
using Deepcast.Server.Telemetry;
using Deepcast.Server.WebPages;

namespace Deepcast.Server.Endpoints;

/// <summary>
/// "GET /admin": the operator page (players, active players, syncs a minute over the last hour, referral
/// conversions, this instance's refusals of the last hour, the database), for a request carrying the admin token as
/// its bearer token or in the cookie of the sign-in form; the form otherwise, answered 401. "POST /admin" takes the
/// form, "POST /admin/sign-out" drops the cookie. Mapped only when "Deepcast:Admin:Token" is set.
/// </summary>
public static class AdminEndpoints
{
    private const string TokenField = "token";

    /// <summary>Maps the page when <paramref name="access"/> has a token.</summary>
    public static void Map(IEndpointRouteBuilder routes, AdminAccess access)
    {
        // With no token configured no route is added, so these paths are answered like any unknown
        // address.
        if (!access.IsEnabled) return;
        routes.MapGet(AdminAccess.Path, PageAsync);
        routes.MapPost(AdminAccess.Path, SignInAsync);
        routes.MapPost(AdminAccess.Path + "/sign-out", SignOut);
    }

    private static async Task<IResult> PageAsync(
        HttpContext context, AdminAccess access, IGameStore store, ReferralPolicy policy, RecentRefusals refusals, TimeProvider clock,
        CancellationToken cancellationToken)
    {
        // Admission comes before the store is touched, so a request without the token costs no
        // query. The form shows no error here, since nothing was submitted.
        if (!access.Admits(context)) return SignInForm(context, wrong: false);
        // One reading of the clock serves the query, the chart's start and the "as of" line;
        // separate readings could straddle a minute and shift the labels against the bars.
        var now = clock.GetUtcNow();
        var figures = await store.GetOperatorFiguresAsync(now, policy, cancellationToken);
        var start = OperatorFigures.ChartStart(now);
        // The position in the list is the minute's offset from the chart's start: with a start of
        // 10:05, the entry at index 3 is labelled 10:08.
        var minutes = figures.SyncsPerMinute
            .Select((count, i) => ($"{Time(start.AddMinutes(i))}: {Number(count)} {(count == 1 ? "sync" : "syncs")}", count))
            .ToList();
        // Conversion is the share of referred players who played enough: 3 of 12 shows as 25
        // percent. With nobody referred a dash is shown, because 0 / 0 in floating point is not a
        // number. Refusals are counted per instance, so behind a balancer the table can differ
        // between reloads, unlike the figures from the store.
        return new HtmlPage("Deepcast — operator")
            .Heading("Deepcast operator page")
            .Paragraph($"As of {now.UtcDateTime.ToString("yyyy-MM-dd HH:mm", CultureInfo.InvariantCulture)} UTC", "as-of")
            .SubHeading("Players")
            .Facts([
                ("players", "Players", Number(figures.Players)),
                ("active-today", "Active today (UTC)", Number(figures.ActiveToday)),
                ("active-week", "Active in the last 7 days", Number(figures.ActiveThisWeek)),
            ])
            .SubHeading("Syncs a minute, last hour")
            .BarChart("syncs-chart", $"{Number(figures.SyncsPerMinute.Sum())} syncs stored in the last hour", minutes, Time(start), Time(now))
            .SubHeading("Referrals")
            .Facts([
                ("referred", "Players who came through a link", Number(figures.Referred)),
                ("referred-played", "Of them, played enough to count", Number(figures.ReferredWhoPlayed)),
                ("conversion", "Conversion", figures.Referred == 0 ? "–" : (figures.ReferredWhoPlayed / (double)figures.Referred).ToString("P0", CultureInfo.InvariantCulture)),
                ("claims-paid", "Milestones paid", Number(figures.ClaimsPaid)),
                ("diamonds-paid", "Diamonds paid", AmountText.Format(figures.DiamondsPaid)),
            ])
            .SubHeading("Refusals in the last hour (this instance)")
            .Table("refusals", ["Cause", "Refusals"], refusals.LastHour().Select(r => ($"refusal-{r.Cause}", (IReadOnlyList<string>)[r.Cause, Number(r.Count)])))
            .SubHeading("Database")
            .Facts([
                ("database", "Database", figures.Database),
                ("database-size", "Size", Size(figures.DatabaseBytes)),
            ])
            .ButtonForm(AdminAccess.Path + "/sign-out", "Sign out", "sign-out")
            .ToResult(StatusCodes.Status200OK);
    }

    private static async Task<IResult> SignInAsync(HttpContext context, AdminAccess access, CancellationToken cancellationToken)
    {
        // ReadFormAsync throws on a body that is not a form, so the content type is tested first;
        // such a request ends up with a null token and gets the sign-in form again.
        var token = context.Request.HasFormContentType
            ? (await context.Request.ReadFormAsync(cancellationToken))[TokenField].ToString()
            : null;
        if (!access.Admits(token)) return SignInForm(context, wrong: true);
        // The cookie is a response header, so it has to be set before the redirect is sent. The
        // null-forgiving mark relies on Admits having refused a null token above.
        AdminAccess.KeepSignedIn(context, token!);
        // Redirected, the browser opens the page with a GET, and a reload does not post the token again.
        return Results.Redirect(AdminAccess.Path, permanent: false, preserveMethod: false);
    }

    private static IResult SignOut(HttpContext context)
    {
        // The cookie is dropped before the redirect; otherwise the GET that follows would still be
        // admitted and show the figures.
        AdminAccess.SignOut(context);
        return Results.Redirect(AdminAccess.Path);
    }

    /// <summary>
    /// Shared by a GET without admission and by a failed post; only the latter sets the wrong flag,
    /// which adds the error line. Both are answered 401.
    /// </summary>
    private static HtmlResult SignInForm(HttpContext context, bool wrong)
    {
        // HTTP requires a 401 to name an authentication scheme; Bearer is the one a script can use
        // in place of the cookie.
        context.Response.Headers.WWWAuthenticate = "Bearer";
        var page = new HtmlPage("Deepcast — operator sign-in").Heading("Deepcast operator page");
        if (wrong) page.Paragraph("That token is not the one this server was given.", "sign-in-error");
        return page
            .Paragraph("Give the server's admin token (Deepcast:Admin:Token) to see its figures.")
            .PasswordForm(AdminAccess.Path, TokenField, "Admin token", "Sign in")
            .ToResult(StatusCodes.Status401Unauthorized);
    }

    /// <summary>
    /// Groups thousands with commas: 12345 becomes 12,345.
    /// </summary>
    private static string Number(long value) => value.ToString("N0", CultureInfo.InvariantCulture);

    private static string Time(DateTimeOffset at) => at.UtcDateTime.ToString("HH:mm", CultureInfo.InvariantCulture);

    /// <summary>
    /// Units step by 1024 and the first matching arm wins: 1,572,864 bytes is past the KiB limit
    /// and gives 1.5 MiB. Anything under 1 MiB is in KiB, so 512 bytes reads 0.5 KiB. The divisors
    /// are doubles, as whole-number division would drop the fraction.
    /// </summary>
    private static string Size(long bytes) => bytes switch
    {
        < 1024 * 1024 => $"{(bytes / 1024.0).ToString("0.0", CultureInfo.InvariantCulture)} KiB",
        < 1024L * 1024 * 1024 => $"{(bytes / (1024.0 * 1024)).ToString("0.0", CultureInfo.InvariantCulture)} MiB",
        _ => $"{(bytes / (1024.0 * 1024 * 1024)).ToString("0.00", CultureInfo.InvariantCulture)} GiB",
    };
}
