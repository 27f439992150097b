/*
 * Exercises WebRequest against local HTTP servers and files: which result and error text each
 * answer gives, and when a download may leave something at its target or in the ".part" file
 * beside it. A scripted server with fixed routes starts before each test; tests that need ranges,
 * cuts or wrong bodies also start a MisbehavingServer on a folder of their own. A test sends a
 * request and then runs the engine until IsDone, often through Run, before it looks at the
 * outcome. File clean-up can come later than IsDone, so checks on the part wait for it.
 */
using System.Collections;
using Cicerone.Platform;
using Cicerone.Platform.WebRequests;
using Cicerone.Platform.Scenes;
using Cicerone.Tests.Support;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Http;

namespace Cicerone.Tests.Platform;

public sealed class WebRequestTests : IAsyncLifetime
{
    /// <summary>
    /// The length of the whole /large body, and the length that /broken and /stalls declare
    /// although they send only 1,000 bytes.
    /// </summary>
    private const int LargeLength = 400_000;
    private readonly TestEngine _test = new();
    private ScriptedHttpServer _server = null!;

    private Engine Engine => _test.Engine;

    public async Task InitializeAsync() => _server = await ScriptedHttpServer.StartAsync(app =>
    {
        app.MapGet("/empty", () => Results.Ok());
        // The body opens with the byte order mark U+FEFF, so a reader that kept it would return
        // eight characters where the test expects the seven of "bonjour".
        app.MapGet("/text", () => Results.Text("\uFEFFbonjour", "text/plain"));
        app.MapGet("/slow", async (HttpContext c) =>
        {
            // Three seconds outlast the two-second Timeout of the test that asks for this route.
            // RequestAborted ends the wait as soon as the client has gone, so the handler does not
            // linger.
            await Task.Delay(3000, c.RequestAborted);
            return Results.Text("late");
        });
        app.MapGet("/large", (HttpContext c) => ScriptedHttpServer.WritePatternAsync(c, LargeLength, 8, TimeSpan.FromMilliseconds(40)));
        app.MapGet("/broken", async (HttpContext c) =>
        {
            // Declaring 400,000 bytes is what makes the later abort recognisable as a broken
            // transfer. The flush pushes the first 1,000 bytes out before the connection is
            // dropped, so the failure comes in the middle of the body.
            c.Response.ContentLength = LargeLength;
            await c.Response.Body.WriteAsync(ScriptedHttpServer.Pattern(1000));
            await c.Response.Body.FlushAsync();
            c.Abort();
        });
        app.MapGet("/stalls", async (HttpContext c) =>
        {
            // Begins like /broken but keeps the connection open and silent. Only a stall time-out
            // can end such a download early: the tests set 0.5 s, far below the ten seconds waited
            // here.
            c.Response.ContentLength = LargeLength;
            await c.Response.Body.WriteAsync(ScriptedHttpServer.Pattern(1000));
            await c.Response.Body.FlushAsync();
            await Task.Delay(10_000, c.RequestAborted);
        });
    });

    public async Task DisposeAsync()
    {
        await _server.DisposeAsync();
        _test.Dispose();
    }

    [Theory]
    [InlineData("/empty", WebRequestResult.Success, 200L, null)]
    [InlineData("/text", WebRequestResult.Success, 200L, null)]
    [InlineData("/missing", WebRequestResult.ProtocolError, 404L, "HTTP/1.1 404 Not Found")]
    public void A_request_ends_with_the_outcome_of_the_answer(string path, WebRequestResult result, long status, string? error)
    {
        var request = Run(WebRequest.Get(_server.Url(path)));

        Assert.Equal(result, request.Result);
        Assert.Equal(status, request.ResponseCode);
        Assert.Equal(error, request.Error);
    }

    [Fact]
    public void The_body_reads_as_text_without_its_byte_order_mark_and_an_empty_body_is_a_success()
    {
        Assert.Equal("bonjour", Run(WebRequest.Get(_server.Url("/text"))).Text);
        Assert.Equal("", Run(WebRequest.Get(_server.Url("/empty"))).Text);
    }

    [Fact]
    public void A_server_slower_than_the_time_out_gives_a_connection_error()
    {
        var request = WebRequest.Get(_server.Url("/slow"));
        request.Timeout = 2;

        Run(request);

        Assert.Equal(WebRequestResult.ConnectionError, request.Result);
        Assert.Equal("Request timeout", request.Error);
    }

    [Fact]
    public void A_closed_port_gives_a_connection_error()
    {
        var request = Run(WebRequest.Get("http://127.0.0.1:9/nothing"));

        Assert.Equal(WebRequestResult.ConnectionError, request.Result);
        Assert.Equal("Cannot connect to destination host", request.Error);
    }

    [Fact]
    public void A_download_reports_its_progress_and_appears_at_its_target_only_when_complete()
    {
        var target = Path.Join(_test.Directory, "www", "media", "large.bin");
        var request = WebRequest.Download(_server.Url("/large"), target);
        // One sample is taken at each check of the condition, the last in the same call that finds
        // the request done. That is why the final sample must be exactly 1.
        var progress = new List<float>();
        var shortTargetSeen = false;
        request.Send();

        Engine.RunUntil(() =>
        {
            progress.Add(request.DownloadProgress);
            shortTargetSeen |= new FileInfo(target) is { Exists: true, Length: < LargeLength };
            return request.IsDone;
        });

        Assert.Equal(WebRequestResult.Success, request.Result);
        Assert.False(shortTargetSeen);
        Assert.Equal(ScriptedHttpServer.Pattern(LargeLength), File.ReadAllBytes(target));
        // Equal to its own sorted copy means that progress never went down; equal neighbours are
        // allowed. The next check asks for at least one value strictly between 0 and 1, so a jump
        // straight from 0 to 1 would fail.
        Assert.Equal(progress.Order(), progress);
        Assert.Contains(progress, p => p is > 0 and < 1);
        Assert.Equal(1f, progress[^1]);
        Assert.False(File.Exists(target + ".part"));
    }

    [Theory]
    [InlineData("/broken", "the connection breaks")]
    [InlineData("/missing", "the server answers 404")]
    [InlineData("/stalls", "no byte arrives for the stall time-out")]
    [InlineData("/large", "the download is aborted")]
    public void A_failed_or_stopped_download_leaves_no_file_at_its_target(string path, string why)
    {
        var target = Path.Join(_test.Directory, "www", "media", "file.bin");
        Directory.CreateDirectory(Path.GetDirectoryName(target)!);
        // A part is already there before the request starts, so the test also covers a leftover
        // that the download did not write itself. No ExpectedBytes is set, and the leftover must
        // be gone at the end in all four rows.
        File.WriteAllText(target + ".part", "left by an earlier crash");
        var request = WebRequest.Download(_server.Url(path), target);
        request.StallTimeout = 0.5;
        request.Send();
        // The description selects the behaviour here: only the row whose text contains "aborted"
        // is stopped by hand. Waiting for the first bytes makes sure that the abort meets a
        // transfer under way and not one that has yet to begin.
        if (why.Contains("aborted"))
        {
            Engine.RunUntil(() => request.DownloadedBytes > 0);
            request.Abort();
        }

        Engine.RunUntil(() => request.IsDone);
        Assert.NotEqual(WebRequestResult.Success, request.Result);
        // The part may outlive IsDone for a moment, so its removal is polled for up to five
        // seconds instead of being checked once.
        Assert.True(SpinWait.SpinUntil(() => !File.Exists(target + ".part"), TimeSpan.FromSeconds(5)), why);
        Assert.False(File.Exists(target), why);
    }

    [Fact]
    public void A_stalled_download_says_why_it_failed()
    {
        var request = WebRequest.Download(_server.Url("/stalls"), Path.Join(_test.Directory, "stalled.bin"));
        request.StallTimeout = 0.5;

        Run(request);

        Assert.Equal(WebRequestResult.ConnectionError, request.Result);
        Assert.Equal("No data received for 0.5 s", request.Error);
    }

    /// <summary>
    /// One row of the part test. PartLength is the size of the leftover part, and ExpectedLength
    /// the size the request is told, where a negative value means that it is told none. RangeAsked
    /// is the range the server must have recorded, "-" when none was asked for. ToString returns
    /// the name so that the test runner shows a readable row.
    /// </summary>
    public sealed record PartCase(string Name, int PartLength, int ExpectedLength, MediaFault Fault, bool IgnoresRange, string RangeAsked, WebRequestResult Result)
    {
        public override string ToString() => Name;
    }

    private const int FileLength = 300_000;

    /// <summary>
    /// The range depends on the part and the expected length, not on the file's real length. In the
    /// 416 row the part has 300,005 bytes and 300,010 are expected, so the request asks for
    /// "bytes=300005-"; the file ends at 300,000, and the server has nothing to give from there. A
    /// part of 300,000 or 300,010 bytes against an expected 300,000 asks for no range.
    /// </summary>
    public static TheoryData<PartCase> PartCases => new()
    {
        new("a part shorter than the file goes on from its end", 100_000, FileLength, MediaFault.None, false, "bytes=100000-", WebRequestResult.Success),
        new("a 200 to the range starts over in the same request", 100_000, FileLength, MediaFault.None, true, "bytes=100000-", WebRequestResult.Success),
        new("a part as long as the file starts over", FileLength, FileLength, MediaFault.None, false, "-", WebRequestResult.Success),
        new("a part longer than the file starts over", FileLength + 10, FileLength, MediaFault.None, false, "-", WebRequestResult.Success),
        new("a 206 that starts elsewhere drops the part", 100_000, FileLength, MediaFault.RangeFromStart, false, "bytes=100000-", WebRequestResult.DataProcessingError),
        new("a 206 of a file of another length drops the part", 100_000, FileLength + 1, MediaFault.None, false, "bytes=100000-", WebRequestResult.DataProcessingError),
        new("a 416 drops the part", FileLength + 5, FileLength + 10, MediaFault.None, false, "bytes=300005-", WebRequestResult.ProtocolError),
        new("without a known length a part is not gone on from", 100_000, -1, MediaFault.None, false, "-", WebRequestResult.Success),
    };

    [Theory]
    [MemberData(nameof(PartCases))]
    public void A_download_goes_on_from_its_part_only_with_a_range_that_fits_it(PartCase row)
    {
        var site = Path.Join(_test.Directory, "site");
        var file = ScriptedHttpServer.Pattern(FileLength);
        Directory.CreateDirectory(Path.Join(site, "media"));
        File.WriteAllBytes(Path.Join(site, "media", "film.mp4"), file);
        using var server = MisbehavingServer.Start(site);
        server.Fault = row.Fault;
        server.IgnoresRange = row.IgnoresRange;
        var target = Path.Join(_test.Directory, "www", "media", "film.mp4");
        Directory.CreateDirectory(Path.GetDirectoryName(target)!);
        // Twenty zero bytes follow the file's own bytes because the longest part, 300,010 bytes,
        // is longer than the file; without them Take would stop at 300,000. Up to that length the
        // part is a true beginning of the file, so a resumed download can match it byte for byte.
        File.WriteAllBytes(target + ".part", [.. file.Concat(new byte[20]).Take(row.PartLength)]);
        var request = WebRequest.Download(server.BaseUrl + "/media/film.mp4", target);
        request.ExpectedBytes = row.ExpectedLength < 0 ? null : row.ExpectedLength;

        Run(request);

        Assert.Equal(row.Result, request.Result);
        // The whole list is compared, so exactly one request may reach the server. A download that
        // starts over after a 200, or fails on an unfitting 206, must not ask a second time.
        Assert.Equal([$"/media/film.mp4 {row.RangeAsked}"], server.MediaRequests);
        Assert.Equal(row.Result == WebRequestResult.Success ? file : null, File.Exists(target) ? File.ReadAllBytes(target) : null);
        Assert.True(SpinWait.SpinUntil(() => !File.Exists(target + ".part"), TimeSpan.FromSeconds(5)), "the part stays");
        // Only the first row comes out as 100,000. A range that was asked for but answered with
        // the whole file counts as a start from 0, and so does a failed resume.
        Assert.Equal(row.RangeAsked != "-" && row.Result == WebRequestResult.Success && !row.IgnoresRange ? row.PartLength : 0, request.ResumedFrom);
    }

    [Theory]
    [InlineData("the connection closes short of the length", true)]
    [InlineData("the download is aborted", true)]
    [InlineData("the connection closes short of the length", false)]
    public void A_cut_download_keeps_its_part_only_when_it_knows_the_files_length(string why, bool knowsLength)
    {
        var site = Path.Join(_test.Directory, "site");
        Directory.CreateDirectory(Path.Join(site, "media"));
        File.WriteAllBytes(Path.Join(site, "media", "cut.bin"), ScriptedHttpServer.Pattern(LargeLength));
        using var cutting = MisbehavingServer.Start(site);
        // The server cuts one answer after 100,000 of the file's 400,000 bytes. The abort row
        // downloads /large from the scripted server instead, so there the test itself makes the
        // cut.
        cutting.CutAfterBytes = 100_000;
        cutting.CutsLeft = 1;
        var target = Path.Join(_test.Directory, "www", "media", "cut.bin");
        var request = WebRequest.Download(why.Contains("aborted") ? _server.Url("/large") : cutting.BaseUrl + "/media/cut.bin", target);
        request.ExpectedBytes = knowsLength ? LargeLength : null;
        request.Send();
        if (why.Contains("aborted"))
        {
            Engine.RunUntil(() => request.DownloadedBytes > 0);
            request.Abort();
        }

        Engine.RunUntil(() => request.IsDone);
        Assert.Equal(WebRequestResult.ConnectionError, request.Result);
        Assert.False(File.Exists(target));
        if (knowsLength)
        {
            // The transfer stops off the main thread a moment after the abort; until then it holds its part.
            byte[] part = [];
            // TryRead fails while the part is missing or still held, and the loop simply tries
            // again. The length check also rejects an empty file, for which the comparison below
            // would prove nothing.
            Assert.True(SpinWait.SpinUntil(() => TryRead(target + ".part", out part) && part.Length > 0, TimeSpan.FromSeconds(5)));
            Assert.Equal(ScriptedHttpServer.Pattern(part.Length), part); // a beginning of the file
        }
        else
        {
            // With no known length a later download could not tell whether the part fits, so it
            // must disappear instead of being kept.
            Assert.True(SpinWait.SpinUntil(() => !File.Exists(target + ".part"), TimeSpan.FromSeconds(5)));
        }
    }

    [Fact]
    public void A_local_file_reads_through_a_file_address_and_a_missing_one_is_a_connection_error()
    {
        var file = Path.Join(_test.Directory, "local.json");
        File.WriteAllText(file, "{\"a\":1}");

        var found = Run(WebRequest.Get("file://" + file));
        var missing = Run(WebRequest.Get("file://" + file + ".missing"));

        Assert.Equal((WebRequestResult.Success, "{\"a\":1}"), (found.Result, found.Text));
        Assert.Equal(WebRequestResult.ConnectionError, missing.Result);
        Assert.Equal($"Cannot read the file {file}.missing: it does not exist", missing.Error);
    }

    [Theory]
    [InlineData(MediaFault.None, WebRequestResult.Success)]
    [InlineData(MediaFault.CutWithoutLength, WebRequestResult.DataProcessingError)]
    [InlineData(MediaFault.LengthShorterThanBody, WebRequestResult.DataProcessingError)]
    [InlineData(MediaFault.EndlessBody, WebRequestResult.DataProcessingError)]
    [InlineData(MediaFault.RandomBytes, WebRequestResult.DataProcessingError)]
    public void A_target_watched_from_another_thread_is_never_seen_short_of_the_whole_file(MediaFault fault, WebRequestResult result)
    {
        // The part is moved into place off the main thread: a watcher that does not wait for frames must still
        // see the target only whole, whatever the peer sends.
        var site = Path.Join(_test.Directory, "site");
        var file = ScriptedHttpServer.Pattern(LargeLength);
        Directory.CreateDirectory(Path.Join(site, "media"));
        File.WriteAllBytes(Path.Join(site, "media", "watched.bin"), file);
        using var server = MisbehavingServer.Start(site);
        server.Fault = fault;
        var target = Path.Join(_test.Directory, "www", "media", "watched.bin");
        var request = WebRequest.Download(server.BaseUrl + "/media/watched.bin", target);
        request.ExpectedBytes = LargeLength;
        using var stop = new CancellationTokenSource();
        // Only the watcher adds to this set, and the test reads it after Join, so it needs no
        // lock. Keep the order of stop, join and read: reading earlier would race with the
        // watcher.
        var lengthsSeen = new HashSet<long>();
        var watcher = new Thread(() =>
        {
            while (!stop.IsCancellationRequested)
            {
                if (new FileInfo(target) is { Exists: true } seen)
                {
                    lengthsSeen.Add(seen.Length);
                }
            }
        });
        watcher.Start();

        Run(request);
        stop.Cancel();
        watcher.Join();

        Assert.Equal(result, request.Result);
        Assert.All(lengthsSeen, length => Assert.Equal(LargeLength, length)); // the watcher may not have run in the moment the file was there
        Assert.Equal(result == WebRequestResult.Success ? file : null, File.Exists(target) ? File.ReadAllBytes(target) : null);
    }

    [Fact]
    public void A_routine_that_yields_a_request_resumes_once_it_is_done()
    {
        var owner = new SceneObject("owner").AddComponent<LoopTests.Recorder>();
        // Set only after the yield in Fetch, so it stays null until the routine has been resumed.
        // The request is handed over this way because it is created inside the routine.
        WebRequest? seen = null;
        var routine = owner.StartRoutine(Fetch());

        Engine.RunUntil(() => routine.IsDone);
        Assert.True(seen!.IsDone);

        IEnumerator Fetch()
        {
            var request = WebRequest.Get(_server.Url("/empty"));
            yield return request.Send();
            seen = request;
        }
    }

    /// <summary>
    /// Reads a file that another thread may still be writing or may not have created yet. Both
    /// cases raise an IOException, since the missing file and missing directory exceptions derive
    /// from it; they give false and an empty array. Other exceptions pass through and fail the
    /// test.
    /// </summary>
    private static bool TryRead(string path, out byte[] bytes)
    {
        try
        {
            bytes = File.ReadAllBytes(path);
            return true;
        }
        catch (IOException)
        {
            bytes = [];
            return false;
        }
    }

    /// <summary>
    /// Sends the request and runs the engine until it is done, then returns the same object so that
    /// calls can be chained. It does not look at the result: a failed request comes back like a
    /// successful one, and only one that never finishes fails here, with its address in the
    /// message.
    /// </summary>
    private WebRequest Run(WebRequest request)
    {
        request.Send();
        Engine.RunUntil(() => request.IsDone, what: $"{request.Url} did not finish");
        return request;
    }
}
