/*
 * Checks the insights at two levels. The first tests feed events straight into InsightsFigures and
 * compare the numbers, or the HTML that InsightsPage renders from them. The later ones run a
 * service with a token set and go through HTTP, covering who is let in and what the page shows.
 * History is shared by both kinds, so changing it means reworking the expected figures and the
 * table row in the last test.
 */
using System.Net;
using SevenTails.Backend.Events;
using SevenTails.Backend.Insights;
using SevenTails.Tests;
using Xunit;

namespace SevenTails.Backend.Tests;

/// <summary>The insights page: its token, and what its figures make of a small, known history.</summary>
public class InsightsTests
{
    /// <summary>
    /// Ids are fresh but the Guid.Empty is shared by all events, so the device is what tells the
    /// players apart.
    /// </summary>
    static PlayEvent E(string device, long seq, string kind, int step, float? x = null, float? y = null, bool? right = null,
        string? via = null, double? seconds = null, int? wrong = null) =>
        new(Guid.CreateVersion7(), device, Guid.Empty, seq, kind, 0, 1, step, x, y, right, via, seconds, wrong);

    /// <summary>Ann taps wrong once and solves; Bob takes a video hint, solves at once, then leaves at step 2; Cat leaves at step 1.</summary>
    static readonly PlayEvent[] History =
    [
        E("ann-00001", 0, "stepShown", 1), E("ann-00001", 1, "tap", 1, 100, 200, false), E("ann-00001", 2, "tap", 1, 300, 400, true),
        E("ann-00001", 3, "stepSolved", 1, seconds: 5, wrong: 1),
        E("bob-00001", 0, "stepShown", 1), E("bob-00001", 1, "hint", 1, via: "video"), E("bob-00001", 2, "tap", 1, 300, 400, true),
        E("bob-00001", 3, "stepSolved", 1, seconds: 9, wrong: 0), E("bob-00001", 4, "stepShown", 2), E("bob-00001", 5, "levelLeft", 2),
        E("cat-00001", 0, "stepShown", 1), E("cat-00001", 1, "levelLeft", 1),
    ];

    [Fact]
    public void The_figures_of_each_step_count_players_solves_hints_quits_and_the_median_time()
    {
        var figures = new InsightsFigures();
        foreach (var e in History) figures.Add(e);

        var steps = figures.Steps().ToList();

        // Three players saw step 1 and two solved it. The halves are taken over the two solvers
        // (Ann had one wrong tap, Bob none), the thirds over all three players (Bob's hint, Cat's
        // leaving). The median of 5 and 9 seconds is 7.
        Assert.Equal(new StepFigures(1, 1, 3, 2, 0.5, 0.5, 1 / 3.0, 1 / 3.0, 1 / 3.0, 7), steps[0]);
        // Bob alone saw step 2 and left it, so the quit share is 1; with no solve there is no
        // median, hence null and not 0.
        Assert.Equal(new StepFigures(1, 2, 1, 0, 0, 0, 0, 0, 1, null), steps[1]);
        // Ann's tap with right false is kept; the right ones at 300, 400 are left out.
        Assert.Equal([new TapPoint(100, 200)], figures.WrongTaps[1]);
    }

    [Fact]
    public void Many_wrong_taps_are_drawn_as_cells_shaded_by_their_count()
    {
        var figures = new InsightsFigures();
        // Cells are 20 units wide and named by their top left corner: 105, 207 falls in the one at
        // 100, 200, and 639.5, 1135 in the one at 620, 1120.
        for (int i = 0; i < 400; i++) figures.Add(E("ann-00001", i, "tap", 1, 105, 207, false));
        figures.Add(E("bob-00001", 0, "tap", 1, 639.5f, 1135, false));

        string page = InsightsPage.Render(figures, new HashSet<int>());

        Assert.DoesNotContain("<circle", page);
        Assert.Contains("<rect class=\"cell\" x=\"100\" y=\"200\" width=\"20\" height=\"20\" fill-opacity=\"0.88\"><title>400</title>", page);
        Assert.Contains("<rect class=\"cell\" x=\"620\" y=\"1120\" width=\"20\" height=\"20\" fill-opacity=\"0.08\"><title>1</title>", page);
    }

    [Fact]
    public async Task The_page_is_off_without_a_token_and_shut_without_the_right_one()
    {
        // With no token configured the answer is 404, not 401, whatever token the caller offers.
        using (var off = new ServedBackend())
            Assert.Equal(HttpStatusCode.NotFound, (await off.Http.GetAsync("/insights?token=anything")).StatusCode);

        using var served = new ServedBackend(null, null, "--Insights:Token", "s3cret-token");
        Assert.Equal(HttpStatusCode.Unauthorized, (await served.Http.GetAsync("/insights")).StatusCode);
        // A correct beginning of the token is not enough.
        Assert.Equal(HttpStatusCode.Unauthorized, (await served.Http.GetAsync("/insights?token=s3cret")).StatusCode);
        // The scene picture is behind the same token as the page.
        Assert.Equal(HttpStatusCode.Unauthorized, (await served.Http.GetAsync("/insights/scene/1.png")).StatusCode);
        using var bearer = new HttpRequestMessage(HttpMethod.Get, "/insights");
        bearer.Headers.Authorization = new("Bearer", "s3cret-token");
        Assert.Equal(HttpStatusCode.OK, (await served.Http.SendAsync(bearer)).StatusCode);
    }

    [Fact]
    public async Task The_token_in_the_address_is_swapped_for_a_cookie_and_the_page_shows_the_wrong_tap_over_the_scene()
    {
        using var served = new ServedBackend(null, null, "--Insights:Token", "s3cret-token");
        Directory.CreateDirectory(Path.Combine(served.DataDir, "scenes"));
        // Four bytes will do, as the test looks at the content type and length and does not decode
        // the picture.
        File.WriteAllBytes(Path.Combine(served.DataDir, "scenes", "level1.png"), [0x89, 0x50, 0x4E, 0x47]);
        await served.Store.WriteAsync(History, CancellationToken.None);
        // Redirects are not followed, so the swap itself can be inspected; the cookie it sets is
        // kept and lets in the next two requests, which carry no token.
        using var browser = new HttpClient(new HttpClientHandler { AllowAutoRedirect = false, UseCookies = true }) { BaseAddress = new Uri(served.Url) };

        using var swap = await browser.GetAsync("/insights?token=s3cret-token");
        Assert.Equal(HttpStatusCode.Redirect, swap.StatusCode);
        Assert.Equal("/insights", swap.Headers.Location?.OriginalString);
        string page = await browser.GetStringAsync("/insights");
        using var picture = await browser.GetAsync("/insights/scene/1.png");

        Assert.Contains("<td>1 · 1</td><td>3</td><td>2</td><td>50%</td><td>0.5</td>", page);
        Assert.Contains("<image href=\"/insights/scene/1.png\"", page);
        Assert.Contains("<circle class=\"tap\" cx=\"100\" cy=\"200\"", page);
        // Looks for the first part of the token, so a page that leaked it even cut short would
        // fail.
        Assert.DoesNotContain("s3cret", page);
        Assert.Equal(("image/png", 4), (picture.Content.Headers.ContentType?.MediaType, (await picture.Content.ReadAsByteArrayAsync()).Length));
    }
}
