/*
 * Sends the running back office requests and start options that its editor must turn down, and
 * checks the status, the message and the files left on disk. xUnit makes a new instance for each
 * test, so InitializeAsync gives each its own scratch site, clock and sessions, and DisposeAsync
 * deletes them. The usual path is to sign in, create a tour if the upload needs a record, take a
 * snapshot with Files(), send the request and compare a second snapshot through FilesComparer. The
 * snapshot has to follow the setup, because creating a tour or editing a configuration changes
 * files too. The helpers at the end build file contents and poll for what the server does in the
 * background.
 */
using System.Net;
using System.Net.Sockets;
using System.Text;
using System.Text.Json.Nodes;
using Cicerone.BackOffice;
using Cicerone.BackOffice.Editing;
using Cicerone.Tests.Support;

namespace Cicerone.Tests.BackOffice.Editing;

/// <summary>What the editor refuses, each refusal checked to have written nothing in the site or its history.</summary>
public sealed class EditorSecurityTests : IAsyncLifetime
{
    private EditorSite _site = null!;

    /// <summary>
    /// The cap is lowered to 64 KB (65,536 bytes) so that bodies of 100 or 200 KB go over it while
    /// those of 100 bytes stay well below.
    /// </summary>
    public async Task InitializeAsync() => _site = await EditorSite.StartAsync(password: true, maxUploadBytes: 64 * 1024);

    public async Task DisposeAsync() => await _site.DisposeAsync();

    [Fact]
    public async Task An_editor_without_a_password_does_not_start_on_an_address_other_than_loopback()
    {
        var options = new BackOfficeOptions { ContentDirectory = _site.Root, Host = "0.0.0.0", Editor = new EditorOptions() };

        var refused = await Assert.ThrowsAsync<ArgumentException>(() => BackOfficeServer.StartAsync(options));

        Assert.Contains("loopback", refused.Message, StringComparison.Ordinal);
    }

    [Fact]
    public void The_command_refuses_an_editor_without_a_password_on_every_address_in_one_line_with_exit_code_2()
    {
        var (code, output, errors) = CiceroneProcess.Run(_site.Scratch, null, "backoffice", "--content", _site.Root, "--edit", "--host", "0.0.0.0", "--port", "0");

        // The printed text is the assertion's message, so a wrong exit code shows what the command
        // said.
        Assert.True(code == 2, output + errors);
        Assert.Equal(
            "cicerone: --edit on 0.0.0.0 needs BackOffice:EditPassword (cicerone backoffice hash-password makes one); without it the editor listens on loopback only",
            errors.Trim());
    }

    [Fact]
    public void A_password_in_the_setting_instead_of_its_hash_is_one_line_and_exit_code_2()
    {
        var (code, _, errors) = CiceroneProcess.Run(_site.Scratch, null, "backoffice", "--content", _site.Root, "--edit", "--set", "BackOffice:EditPassword=secret");

        Assert.Equal(2, code);
        Assert.Equal("cicerone: BackOffice:EditPassword must be a hash printed by \"cicerone backoffice hash-password\", not a password itself", errors.Trim());
    }

    [Fact]
    public void Hash_password_reads_the_password_on_its_input_and_prints_a_salted_hash_of_it()
    {
        // Runs the real executable, since the password has to arrive on standard input and the
        // hash has to be what the command prints.
        static string Hash(string typed)
        {
            var start = new System.Diagnostics.ProcessStartInfo(CiceroneProcess.Executable()) { RedirectStandardInput = true, RedirectStandardOutput = true };
            foreach (var argument in (string[])["backoffice", "hash-password"])
            {
                start.ArgumentList.Add(argument);
            }

            using var process = System.Diagnostics.Process.Start(start)!;
            process.StandardInput.WriteLine(typed);
            // Closing the input marks its end, so a command that reads on past the first line is
            // not left waiting.
            process.StandardInput.Close();
            // The output is read to its end before the wait for the exit: a child blocked on a
            // full pipe would otherwise never finish.
            var output = process.StandardOutput.ReadToEnd().Trim();
            Assert.True(process.WaitForExit(30_000));
            Assert.Equal(0, process.ExitCode);
            return output;
        }

        // The same password is hashed twice, so any difference between the two results comes from
        // the salt and not from the input.
        var (first, second) = (Hash("tower of babel"), Hash("tower of babel"));

        Assert.True(PasswordHash.Verify(first, "tower of babel"));
        Assert.False(PasswordHash.Verify(first, "tower of Babel"));
        Assert.NotEqual(first, second); // salted
        Assert.DoesNotContain("tower", first, StringComparison.Ordinal);
    }

    [Fact]
    public async Task A_wrong_password_opens_no_session_and_five_in_a_minute_hold_back_even_the_right_one_until_the_minute_is_over()
    {
        using var client = new EditorClient(_site.BaseUrl);
        // The loop takes its count from the limit itself, so each of these guesses must still get
        // 401; only the attempt after them meets the 429.
        for (var i = 0; i < EditorSessions.AllowedFailures; i++)
        {
            var (status, answer) = await client.PostAsync("/edit/api/login", new JsonObject { ["password"] = "guess " + i });
            Assert.Equal((HttpStatusCode.Unauthorized, "Wrong password."), (status, (string?)answer["error"]));
        }

        Assert.Empty(client.Cookies.GetAllCookies());
        // The clock moves only when the test advances it, so the guesses all fall at the same
        // moment. After 20 s the refusal must announce 60 - 20 = 40 s.
        _site.Time.Advance(TimeSpan.FromSeconds(20));
        var (held, refusal) = await client.PostAsync("/edit/api/login", new JsonObject { ["password"] = EditorSite.Password });
        Assert.Equal((HttpStatusCode.TooManyRequests, "Too many wrong passwords: try again in 40 s."), (held, (string?)refusal["error"]));
        Assert.Empty(client.Cookies.GetAllCookies());

        // 20 + 40 s is exactly one minute after the guesses, so the hold must already be over at
        // 60 s and not a moment later.
        _site.Time.Advance(TimeSpan.FromSeconds(40));
        var (status2, opened) = await client.PostAsync("/edit/api/login", new JsonObject { ["password"] = EditorSite.Password });
        Assert.Equal(HttpStatusCode.OK, status2);
        Assert.NotNull(opened["csrf"]);
    }

    [Fact]
    public async Task The_session_cookie_is_http_only_and_same_site_strict()
    {
        // A plain client is used because EditorClient hands back only the status and the JSON
        // body, and this test needs the raw Set-Cookie header.
        using var http = new HttpClient { BaseAddress = new Uri(_site.BaseUrl) };
        using var answer = await http.PostAsync("/edit/api/login", new StringContent($"{{\"password\":\"{EditorSite.Password}\"}}", Encoding.UTF8, "application/json"));

        var cookie = Assert.Single(answer.Headers.GetValues("Set-Cookie"));
        Assert.StartsWith(EditorSessions.CookieName + "=", cookie, StringComparison.Ordinal);
        // Cookie attribute names are case-insensitive, so the header is put in lower case before
        // it is searched.
        Assert.Contains("httponly", cookie.ToLowerInvariant(), StringComparison.Ordinal);
        Assert.Contains("samesite=strict", cookie.ToLowerInvariant(), StringComparison.Ordinal);
    }

    public static TheoryData<string?> WrongTokens => new() { null, "", "not-the-token" };

    [Theory]
    [MemberData(nameof(WrongTokens))]
    public async Task A_change_without_the_session_s_csrf_token_is_refused_and_writes_nothing(string? token)
    {
        using var client = await _site.SignedInAsync();
        var before = _site.Files();

        // SendAsync reads a null csrf as "use the client's own token", which would be the valid
        // one. The null case is therefore turned into an empty header value.
        var (status, answer) = await client.SendAsync("/edit/api/tours", new StringContent("{\"title\":{\"en\":\"Intruder\"}}", Encoding.UTF8, "application/json"), csrf: token ?? "");

        Assert.Equal(HttpStatusCode.Forbidden, status);
        Assert.Equal("The change carries no valid CSRF token: reload the editor.", (string?)answer["error"]);
        Assert.Equal(before, _site.Files(), new FilesComparer());
    }

    [Fact]
    public async Task Without_a_session_the_site_is_not_shown_and_nothing_changes()
    {
        // A token is set although there is no session, so the 401 shows that the missing session
        // is what refuses the request, not a missing token header.
        using var stranger = new EditorClient(_site.BaseUrl) { Csrf = "anything" };
        var before = _site.Files();

        var (status, _) = await stranger.PostAsync("/edit/api/tours", new JsonObject { ["title"] = new JsonObject { ["en"] = "Intruder" } });
        using var site = await stranger.RawAsync(new HttpRequestMessage(HttpMethod.Get, "/edit/api/site"));

        Assert.Equal((HttpStatusCode.Unauthorized, HttpStatusCode.Unauthorized), (status, site.StatusCode));
        Assert.Equal(before, _site.Files(), new FilesComparer());
    }

    /// <summary>
    /// The expected message tells which rule refused the file. The "es" row sends JPEG bytes as
    /// voice.mp3 and still expects the language message, so the language has to be checked before
    /// the content. In the "huge" row the name and the type agree, and only its 102,400 bytes break
    /// a rule.
    /// </summary>
    public static TheoryData<string, string, byte[], HttpStatusCode, string> RefusedUploads => new()
    {
        // kind (and language), name sent, bytes, status, message
        { "picture", "../../../escape.jpg", Jpeg(100), HttpStatusCode.BadRequest, "The file name \"../../../escape.jpg\" holds a path; send the file's own name only." },
        { "picture", "media/inner.jpg", Jpeg(100), HttpStatusCode.BadRequest, "The file name \"media/inner.jpg\" holds a path; send the file's own name only." },
        { "picture", "..\\windows.jpg", Jpeg(100), HttpStatusCode.BadRequest, "The file name \"..\\windows.jpg\" holds a path; send the file's own name only." },
        { "picture", "error.jpg", Encoding.UTF8.GetBytes("<!doctype html><title>404</title>"), HttpStatusCode.UnsupportedMediaType, "error.jpg is not a JPEG or PNG picture (its content is HTML or XML)." },
        { "picture", "photo.png", Jpeg(100), HttpStatusCode.UnsupportedMediaType, "photo.png is named as PNG but holds JPEG." },
        { "commentary?language=en&", "voice.mp3", Jpeg(100), HttpStatusCode.UnsupportedMediaType, "voice.mp3 is not an MP3, WAV, Ogg or M4A sound (its content is JPEG)." },
        { "picture", "huge.jpg", Jpeg(100 * 1024), HttpStatusCode.RequestEntityTooLarge, "The file is larger than the 64 KB an upload may be." },
        { "commentary?language=es&", "voice.mp3", Jpeg(100), HttpStatusCode.BadRequest, "\"es\" is not a language of the project." },
    };

    [Theory]
    [MemberData(nameof(RefusedUploads))]
    public async Task An_upload_with_a_path_in_its_name_a_lying_type_or_over_the_cap_is_refused_and_writes_nothing(string kind, string name, byte[] bytes, HttpStatusCode expected, string message)
    {
        using var client = await _site.SignedInAsync();
        var tour = await CreateTourAsync(client);
        var before = _site.Files();
        // The name is appended as the last query parameter, so a kind without a query gets its "?"
        // here: "picture" becomes "picture?name=...", while "commentary?language=en&" is already
        // open for it.
        var query = kind.Contains('?', StringComparison.Ordinal) ? kind : kind + "?";

        var (status, answer) = await client.UploadAsync($"/edit/api/records/{tour}/{query}name={Uri.EscapeDataString(name)}", bytes);

        Assert.Equal((expected, message), (status, (string?)answer["error"]));
        Assert.Equal(before, _site.Files(), new FilesComparer());
        Assert.False(File.Exists(Path.Join(_site.Scratch, "escape.jpg")));
    }

    /// <summary>
    /// The heads are what decides the type: "ftypisom" after a four-byte size opens an MP4, and
    /// "RIFF....WAVE" a WAV. The id 10 in the last message belongs to the tour that the test
    /// creates, the seed's highest id being 9, so a seed with other ids changes that text.
    /// </summary>
    public static TheoryData<string, string, byte[], HttpStatusCode, string> RefusedTrailers => new()
    {
        // record ("teaser" or "tour") and query, name sent, bytes, status, message
        { "teaser?language=en&", "trailer.mp4", Headed("RIFF\0\0\0\0WAVEfmt ", 100), HttpStatusCode.UnsupportedMediaType, "trailer.mp4 is not an MP4 video (its content is WAV)." },
        { "teaser?language=en&", "trailer.mp4", Headed("<!doctype html>", 100), HttpStatusCode.UnsupportedMediaType, "trailer.mp4 is not an MP4 video (its content is HTML or XML)." },
        { "teaser?language=en&", "trailer.webm", Headed("\0\0\0\u0018ftypisom", 100), HttpStatusCode.UnsupportedMediaType, "trailer.webm is named as WebM but holds MP4." },
        { "teaser?language=en&", "trailer.mp4", Headed("\0\0\0\u0018ftypisom", 100 * 1024), HttpStatusCode.RequestEntityTooLarge, "The file is larger than the 64 KB an upload may be." },
        { "teaser?", "trailer.mp4", Headed("\0\0\0\u0018ftypisom", 100), HttpStatusCode.BadRequest, "\"\" is not a language of the project." },
        { "tour?language=en&", "trailer.mp4", Headed("\0\0\0\u0018ftypisom", 100), HttpStatusCode.BadRequest, "The record 10 is not a teaser: only the teaser has a trailer." },
    };

    [Theory]
    [MemberData(nameof(RefusedTrailers))]
    public async Task A_trailer_that_is_no_mp4_is_over_the_cap_has_no_language_or_is_not_the_teaser_s_is_refused_and_writes_nothing(string target, string name, byte[] bytes, HttpStatusCode expected, string message)
    {
        using var client = await _site.SignedInAsync();
        var tour = await CreateTourAsync(client);
        var before = _site.Files();
        // The part before "?" chooses the record: "tour" is the one just created, anything else
        // the seed's teaser, "1". The part after it is the query, so "teaser?" leaves it empty and
        // the URL ends in "trailer?name=trailer.mp4", without a language.
        var (record, query) = (target.Split('?')[0] == "tour" ? tour : "1", target.Split('?')[1]);

        var (status, answer) = await client.UploadAsync($"/edit/api/records/{record}/trailer?{query}name={Uri.EscapeDataString(name)}", bytes);

        Assert.Equal((expected, message), (status, (string?)answer["error"]));
        Assert.Equal(before, _site.Files(), new FilesComparer());
    }

    [Fact]
    public async Task A_language_edited_by_hand_into_a_path_does_not_take_an_upload_out_of_the_site()
    {
        using var client = await _site.SignedInAsync();
        var tour = await CreateTourAsync(client);
        // Both configurations are changed: the seed's and that of the new tour, whose folder
        // "roofs" comes from the title given in CreateTourAsync.
        foreach (var scenario in (string[])["accueil", "roofs"])
        {
            var path = Path.Join(_site.Root, $"data/scenarios/{scenario}/conf.json");
            // The search text includes the comma, so it meets "en" as an item of the language list
            // and leaves the "en": keys of the titles alone. The path is then a listed language,
            // and the refusal cannot be that the project lacks it.
            File.WriteAllText(path, File.ReadAllText(path).Replace("\"en\",", "\"../../../../outside\",", StringComparison.Ordinal));
        }

        // Taken after the edits by hand, which would otherwise count as changes made by the
        // upload.
        var before = _site.Files();

        // The escaped language decodes to the very string now in the configuration, and the bytes
        // begin like an MP3 frame to suit the name, so only the folder name is left to refuse.
        var (status, answer) = await client.UploadAsync($"/edit/api/records/{tour}/commentary?language=..%2F..%2F..%2F..%2Foutside&name=a.mp3", [0xFF, 0xFB, 0x90, 0x00]);

        Assert.Equal(HttpStatusCode.BadRequest, status);
        Assert.Equal("\"../../../../outside\" cannot name a folder of the site (letters, digits, - and _ only): mend it in the configuration first.", (string?)answer["error"]);
        Assert.Equal(before, _site.Files(), new FilesComparer());
    }

    [Fact]
    public async Task A_configuration_broken_by_hand_is_named_instead_of_failing_without_a_word()
    {
        using var client = await _site.SignedInAsync();
        // The file is cut short only after signing in, so the request for the site is the one that
        // meets it.
        File.WriteAllText(Path.Join(_site.Root, "data/scenarios/accueil/conf.json"), "{\"records\": [");

        using var answer = await client.RawAsync(new HttpRequestMessage(HttpMethod.Get, "/edit/api/site"));

        Assert.Equal(HttpStatusCode.InternalServerError, answer.StatusCode);
        // Only the start is compared, because the detail in the parentheses depends on the parse
        // error.
        Assert.StartsWith("{\"error\":\"data/scenarios/accueil/conf.json is not valid JSON (", await answer.Content.ReadAsStringAsync(), StringComparison.Ordinal);
    }

    [Fact]
    public async Task An_upload_over_the_cap_that_announces_no_length_is_cut_off_and_writes_nothing()
    {
        using var client = await _site.SignedInAsync();
        var tour = await CreateTourAsync(client);
        var before = _site.Files();
        // Without a Content-Length the server cannot refuse on the headers alone; it has to count
        // while it reads and stop once 64 KB are passed.
        var (status, answer) = await client.SendAsync($"/edit/api/records/{tour}/picture?name=big.jpg", new ChunkedContent(Jpeg(200 * 1024)));

        Assert.Equal(HttpStatusCode.RequestEntityTooLarge, status);
        Assert.NotNull(answer["error"]);
        Assert.Equal(before, _site.Files(), new FilesComparer());
    }

    [Fact]
    public async Task A_peer_that_cuts_an_upload_halfway_leaves_no_file_behind()
    {
        using var client = await _site.SignedInAsync();
        var tour = await CreateTourAsync(client);
        var before = _site.Files();
        // The raw socket below has no cookie jar, so the session's cookie is copied into the
        // request by hand. It is looked up under /edit/ so that a cookie limited to that path is
        // found as well.
        var cookie = client.Cookies.GetCookies(new Uri(_site.BaseUrl + "/edit/"))[EditorSessions.CookieName]!.Value;
        var uri = new Uri(_site.BaseUrl);

        using (var peer = new TcpClient())
        {
            await peer.ConnectAsync(IPAddress.Loopback, uri.Port);
            var stream = peer.GetStream();
            // The 50,000 bytes announced are below the cap, so the size is no reason to refuse;
            // only 20,000 of them follow.
            var head = $"POST /edit/api/records/{tour}/picture?name=cut.jpg HTTP/1.1\r\nHost: 127.0.0.1\r\nContent-Length: 50000\r\n"
                + $"Cookie: {EditorSessions.CookieName}={cookie}\r\nX-CSRF-Token: {client.Csrf}\r\n\r\n";
            await stream.WriteAsync(Encoding.ASCII.GetBytes(head));
            await stream.WriteAsync(Jpeg(20_000));
            await stream.FlushAsync();
            // Without this wait the connection could close before the server had begun to write,
            // and the test would pass without a temporary file ever existing.
            await WaitUntilAsync(() => Uploading().Any()); // the server is streaming it to its temporary file
        } // closed with 30,000 bytes owed

        // The server notices the closed connection in its own time, so the removal is polled for
        // before the snapshots are compared.
        await WaitUntilAsync(() => !Uploading().Any());
        Assert.Equal(before, _site.Files(), new FilesComparer());
    }

    [Fact]
    public async Task The_editor_s_pages_come_from_the_program_and_may_load_nothing_from_elsewhere()
    {
        using var http = new HttpClient { BaseAddress = new Uri(_site.BaseUrl) };

        using var page = await http.GetAsync("/edit/");
        var html = await page.Content.ReadAsStringAsync();

        Assert.Equal(HttpStatusCode.OK, page.StatusCode);
        Assert.Contains("default-src 'self'", page.Headers.GetValues("Content-Security-Policy").Single(), StringComparison.Ordinal);
        // Collects each href and src in the page and sorts them, so one more reference of either
        // kind, local or not, fails the test.
        Assert.Equal(["/edit/editor.css", "/edit/editor.js"], System.Text.RegularExpressions.Regex.Matches(html, "(?:href|src)=\"([^\"]*)\"").Select(m => m.Groups[1].Value).Order());
        foreach (var asset in (string[])["/edit/editor.css", "/edit/editor.js"])
        {
            var text = await http.GetStringAsync(asset);
            Assert.DoesNotMatch("https?://", text);
        }
    }

    [Fact]
    public async Task Without_a_password_the_editor_answers_only_to_a_loopback_host_name()
    {
        // This test needs a second site of its own, as the shared one asks for a password.
        await using var open = await EditorSite.StartAsync(password: false);
        using var http = new HttpClient();
        using var rebound = new HttpRequestMessage(HttpMethod.Get, open.BaseUrl + "/edit/api/session");
        // The connection still goes to the loopback address and only the Host header differs, as
        // when a foreign DNS name resolves to this machine. The answer must be 421, with no
        // cookie.
        rebound.Headers.Host = "attacker.example";

        using var answer = await http.SendAsync(rebound);
        using var local = await http.GetAsync(open.BaseUrl + "/edit/api/session");

        Assert.Equal((HttpStatusCode.MisdirectedRequest, HttpStatusCode.OK), (answer.StatusCode, local.StatusCode));
        Assert.False(answer.Headers.Contains("Set-Cookie"));
    }

    /// <summary>
    /// The folder is searched anew each time the result is enumerated, so a polling caller sees the
    /// files of that moment.
    /// </summary>
    private IEnumerable<string> Uploading() => Directory.EnumerateFiles(_site.Root, ".upload-*", SearchOption.AllDirectories);

    /// <summary>
    /// Returns the new record's id. The status is asserted here so that a failed setup is not taken
    /// for the refusal under test.
    /// </summary>
    private static async Task<string> CreateTourAsync(EditorClient client)
    {
        var (status, tour) = await client.PostAsync("/edit/api/tours", new JsonObject { ["title"] = new JsonObject { ["en"] = "Roofs" } });
        Assert.Equal(HttpStatusCode.OK, status);
        return (string)tour["id"]!;
    }

    /// <summary>The first bytes of a JPEG, then filler, <paramref name="length"/> bytes in all.</summary>
    /// <summary>A file of <paramref name="length"/> bytes that starts with <paramref name="head"/>.</summary>
    private static byte[] Headed(string head, int length)
    {
        var bytes = new byte[length];
        Encoding.Latin1.GetBytes(head).CopyTo(bytes, 0);
        return bytes;
    }

    private static byte[] Jpeg(int length)
    {
        // The length must be at least 3, or writing the signature runs past the array.
        var bytes = new byte[length];
        bytes[0] = 0xFF;
        bytes[1] = 0xD8;
        bytes[2] = 0xFF;
        return bytes;
    }

    private static async Task WaitUntilAsync(Func<bool> condition)
    {
        // After 20 s the token cancels the delay, which throws and fails the test instead of
        // letting it hang. A condition that already holds returns at once.
        using var limit = new CancellationTokenSource(TimeSpan.FromSeconds(20));
        while (!condition())
        {
            await Task.Delay(20, limit.Token);
        }
    }

    /// <summary>A body sent in chunks, with no length announced.</summary>
    private sealed class ChunkedContent(byte[] bytes) : HttpContent
    {
        protected override Task SerializeToStreamAsync(Stream stream, TransportContext? context) => stream.WriteAsync(bytes).AsTask();

        protected override bool TryComputeLength(out long length)
        {
            // Returning false says that the length is unknown, so HttpClient sends no
            // Content-Length and uses chunked transfer over HTTP/1.1.
            length = 0;
            return false;
        }
    }

    /// <summary>
    /// Compares two snapshots by path and by content. As the counts are equal and paths are unique
    /// keys, finding each path of x in y with the same bytes is enough; added, removed and
    /// rewritten files all show.
    /// </summary>
    private sealed class FilesComparer : IEqualityComparer<Dictionary<string, byte[]>>
    {
        public bool Equals(Dictionary<string, byte[]>? x, Dictionary<string, byte[]>? y) =>
            x!.Count == y!.Count && x.All(p => y.TryGetValue(p.Key, out var other) && p.Value.AsSpan().SequenceEqual(other));

        /// <summary>
        /// Equal snapshots have equal counts, so this agrees with Equals.
        /// </summary>
        public int GetHashCode(Dictionary<string, byte[]> obj) => obj.Count;
    }
}
