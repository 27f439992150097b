/*
 * Checks when a session stops being accepted, through the idle limit, the total limit or signing
 * out, and what the editor answers from then on. Each test gets its own password-protected site,
 * and time passes only through the site's TestTime, so hours go by without waiting. Requests sent
 * afterwards show by their status whether the server still knows the session.
 */
using System.Net;
using System.Text.Json.Nodes;
using Cicerone.BackOffice.Editing;

namespace Cicerone.Tests.BackOffice.Editing;

/// <summary>How long a signed-in session lasts, and signing out: an ended session is refused like a missing one and changes nothing.</summary>
public sealed class EditorSessionTests : IAsyncLifetime
{
    private EditorSite _site = null!;

    public async Task InitializeAsync() => _site = await EditorSite.StartAsync(password: true);

    public async Task DisposeAsync() => await _site.DisposeAsync();

    /// <summary>Minutes between uses of the session (each gap then a look at the site), and whether the last use still finds it open.</summary>
    public static TheoryData<int[], bool> Uses => new()
    {
        { [119], true },
        { [120], false },
        { [100, 100, 100], true }, // kept alive by use
        { [110, 110, 110, 110, 110, 110, 60], false }, // 12 h since the sign-in, however busy
        { [110, 110, 110, 110, 110, 110, 59], true },
    };

    [Theory]
    [MemberData(nameof(Uses))]
    public async Task A_session_ends_after_two_idle_hours_or_twelve_hours_in_all(int[] gaps, bool open)
    {
        using var client = await _site.SignedInAsync();
        HttpStatusCode status = default;
        // Only the last status is kept. Six gaps of 110 minutes and one of 60 make 720 minutes,
        // exactly twelve hours, and the session is over; with 59 at the end it is 719 and still
        // open. No gap there reaches 120, so the idle limit plays no part.
        foreach (var gap in gaps)
        {
            _site.Time.Advance(TimeSpan.FromMinutes(gap));
            using var answer = await client.RawAsync(new HttpRequestMessage(HttpMethod.Get, "/edit/api/site"));
            status = answer.StatusCode;
        }

        Assert.Equal(open ? HttpStatusCode.OK : HttpStatusCode.Unauthorized, status);
    }

    [Fact]
    public async Task A_change_sent_after_the_session_ended_is_refused_with_the_reason_and_writes_nothing()
    {
        using var client = await _site.SignedInAsync();
        var before = _site.Files();
        // Advancing by exactly the limit is enough: the session is over when the limit is reached,
        // not only once it is passed.
        _site.Time.Advance(EditorSessions.IdleLimit);

        var (status, answer) = await client.PostAsync("/edit/api/tours", new JsonObject { ["title"] = new JsonObject { ["en"] = "Late" } });
        // GetJsonAsync throws on an error status, so this address has to answer successfully even
        // without a session.
        var session = await client.GetJsonAsync("/edit/api/session");

        Assert.Equal((HttpStatusCode.Unauthorized, EditorEndpoints.SessionEnded), (status, (string?)answer["error"]));
        Assert.Equal((false, true), ((bool)session["signedIn"]!, (bool)session["passwordNeeded"]!));
        Assert.Equal(_site.Files().Keys.Order(), before.Keys.Order());
    }

    [Fact]
    public async Task Signing_out_ends_the_session_on_the_server_so_its_cookie_opens_nothing_after()
    {
        using var client = await _site.SignedInAsync();
        // The cookie is taken before signing out, which removes it from this client's jar.
        var cookie = client.Cookies.GetAllCookies().Single(c => c.Name == EditorSessions.CookieName);
        // The copy holds the same cookie and the same CSRF token, so it can be refused only if the
        // server itself has ended the session.
        using var copy = new EditorClient(_site.BaseUrl) { Csrf = client.Csrf };
        copy.Cookies.Add(new Uri(_site.BaseUrl), new Cookie(cookie.Name, cookie.Value, cookie.Path));

        var (signedOut, _) = await client.PostAsync("/edit/api/logout", []);
        var (status, answer) = await copy.PostAsync("/edit/api/tours", new JsonObject { ["title"] = new JsonObject { ["en"] = "Replayed" } });

        Assert.Equal(HttpStatusCode.OK, signedOut);
        // A cookie that has expired or has an empty value counts as removed.
        Assert.DoesNotContain(client.Cookies.GetAllCookies(), c => c.Name == EditorSessions.CookieName && !c.Expired && c.Value.Length > 0);
        Assert.Equal((HttpStatusCode.Unauthorized, EditorEndpoints.SessionEnded), (status, (string?)answer["error"]));
        Assert.False(Directory.Exists(Path.Join(_site.Root, "data/scenarios/replayed")));
    }

    [Fact]
    public async Task Signing_out_needs_the_session_s_csrf_token()
    {
        using var client = await _site.SignedInAsync();

        var (status, _) = await client.SendAsync("/edit/api/logout", new StringContent("{}"), csrf: "not-the-token");
        // The session must still open the site, which shows that the refused sign-out did not end
        // it.
        using var site = await client.RawAsync(new HttpRequestMessage(HttpMethod.Get, "/edit/api/site"));

        Assert.Equal((HttpStatusCode.Forbidden, HttpStatusCode.OK), (status, site.StatusCode));
    }
}
