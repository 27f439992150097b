/*
 * Requests paths from a folder laid with symbolic links and dot files, and checks what three
 * servers answer. Lay builds the tree in a scratch directory, FetchAsync starts the server of the
 * wanted kind over it and sends one GET, and Parse turns the raw bytes of the two engine-driven
 * servers into a status and body. The back office is asked through HttpClient instead. Every fetch
 * makes its own tree and server, so the cases share no state and may run in any order.
 */
using System.Text;
using Cicerone.BackOffice;
using Cicerone.Http;
using Cicerone.Platform.Scenes;
using Cicerone.Tests.Support;
using HttpStatusCode = System.Net.HttpStatusCode;

namespace Cicerone.Tests.Http;

/// <summary>
/// Symbolic links in a served folder, on the three servers: a link may lead anywhere inside the folder and
/// nowhere outside it, however it is made (to a file, to a directory, through a chain, by a relative path).
/// </summary>
public sealed class SymlinkTests
{
    public enum Kind
    {
        FileServer,
        WebServer,
        BackOffice,
    }

    /// <summary>
    /// Crosses the 12 paths with the three kinds, which gives 36 rows. A null body marks a path
    /// that must be refused; otherwise it is the exact text that must come back.
    /// </summary>
    public static TheoryData<Kind, string, string?> Links()
    {
        var cases = new (string Path, string? Body)[]
        {
            ("/sub/inside.txt", "inside"),
            ("/inside-link", "inside"),
            ("/inside-dir/inside.txt", "inside"),
            ("/file-link", null),
            ("/dir-link/secret.txt", null),
            ("/dir-link/deeper/secret.txt", null),
            ("/chain-1", null),
            ("/relative-link", null),
            ("/sub/up-link/secret.txt", null),
            ("/loop-a", null),
            ("/www-link/www/sub/inside.txt", "inside"),
            ("/www-link/secret.txt", null),
        };
        var data = new TheoryData<Kind, string, string?>();
        foreach (var kind in Enum.GetValues<Kind>())
        {
            foreach (var (path, body) in cases)
            {
                data.Add(kind, path, body);
            }
        }

        return data;
    }

    [Theory]
    [MemberData(nameof(Links))]
    public async Task Links_are_followed_only_inside_the_served_folder(Kind kind, string path, string? body)
    {
        var (status, received) = await FetchAsync(kind, path);
        if (body is null)
        {
            // A refusal is 404 from the back office and 400 from the other two, so a change of
            // either status has to be made here as well.
            Assert.Equal(kind == Kind.BackOffice ? HttpStatusCode.NotFound : HttpStatusCode.BadRequest, status);
            // The status alone would not show a refusal page that still carries the file's text,
            // so the body is checked too.
            Assert.DoesNotContain("TOPSECRET", received, StringComparison.Ordinal);
        }
        else
        {
            Assert.Equal((HttpStatusCode.OK, body), (status, received));
        }
    }

    [Theory]
    [InlineData("/.git/config")]
    [InlineData("/.env")]
    [InlineData("/sub/.hidden")]
    [InlineData("/.well/inside.txt")]
    public async Task The_back_office_serves_no_dot_file(string path)
    {
        // Lay has written these files with the text DOT, so a 404 here means the server withheld
        // an existing file. The last case has an ordinary file name below a dot directory, so
        // testing only the final segment would not be enough.
        var (status, received) = await FetchAsync(Kind.BackOffice, path);
        Assert.Equal(HttpStatusCode.NotFound, status);
        Assert.DoesNotContain("DOT", received, StringComparison.Ordinal);
    }

    /// <summary>
    /// The folder "www" below a scratch directory, with the links of the table; the scratch directory holds what
    /// lies outside: "secret.txt" and "outside/" (a directory with secrets of its own).
    /// </summary>
    private static string Lay(string scratch)
    {
        // The files are written before the links because Write creates the directories, root and
        // sub among them, while Link creates none.
        var root = Path.Join(scratch, "www");
        Write(Path.Join(scratch, "secret.txt"), "TOPSECRET");
        Write(Path.Join(scratch, "outside", "secret.txt"), "TOPSECRET");
        Write(Path.Join(scratch, "outside", "deeper", "secret.txt"), "TOPSECRET");
        Write(Path.Join(root, "sub", "inside.txt"), "inside");
        foreach (var dot in new[] { ".git/config", ".env", "sub/.hidden", ".well/inside.txt" })
        {
            Write(Path.Join(root, dot), "DOT");
        }

        Link(root, "inside-link", "sub/inside.txt");
        Link(root, "inside-dir", Path.Join(root, "sub"));
        Link(root, "file-link", Path.Join(scratch, "outside", "secret.txt"));
        Link(root, "dir-link", Path.Join(scratch, "outside"));
        // A link may be made before its target exists, which is why chain-1 can precede chain-2
        // and loop-a can precede loop-b.
        Link(root, "chain-1", "chain-2");
        // Starting in www, "sub/.." comes back to www, the next ".." reaches the scratch
        // directory, and the path ends at outside/secret.txt. A check of chain-1's first hop alone
        // would see only a name inside the folder.
        Link(root, "chain-2", "sub/../../outside/secret.txt");
        Link(root, "relative-link", "../secret.txt");
        // A relative target counts from the directory that holds the link: from www/sub, two steps
        // up reach the scratch directory.
        Link(root, "sub/up-link", "../../outside");
        Link(root, "loop-a", "loop-b");
        Link(root, "loop-b", "loop-a");
        // This link leaves the folder, yet /www-link/www/sub/inside.txt comes back into it and
        // must be served, while /www-link/secret.txt stays outside. The place finally reached
        // decides, not the steps on the way.
        Link(root, "www-link", "..");
        return root;
    }

    private static async Task<(HttpStatusCode Status, string Body)> FetchAsync(Kind kind, string path)
    {
        switch (kind)
        {
            case Kind.FileServer:
            {
                using var server = new ServerFixture();
                Lay(server.Test.Directory);
                return Parse(server.Pump(server.RawAsync($"GET {path} HTTP/1.1\r\n\r\n")));
            }

            case Kind.WebServer:
            {
                using var test = new TestEngine();
                Lay(test.Directory);
                var web = new SceneObject(test.Engine, "Web").AddComponent<OmbrixWebServer>(s =>
                {
                    // Port 0 lets the system pick a free port, so the request below reads the real
                    // one from ListeningPort.
                    s.Port = 0;
                    s.PackagedAssetsDirectory = test.Directory;
                });
                test.Engine.RunFrames(1);
                var client = RawClient.SendAsync(web.HttpServer!.ListeningPort, $"GET {path} HTTP/1.1\r\n\r\n");
                // The web server lives in the engine, so frames have to run while the client
                // waits; blocking on the task first would stop the frames that answer it.
                test.Engine.RunUntil(() => client.IsCompleted, int.MaxValue, TimeSpan.FromSeconds(20));
                return Parse(client.GetAwaiter().GetResult());
            }

            default:
            {
                var scratch = Path.Join(Path.GetTempPath(), "cicerone-tests", "links-" + Guid.NewGuid().ToString("N"));
                try
                {
                    await using var office = await BackOfficeServer.StartAsync(new BackOfficeOptions { ContentDirectory = Lay(scratch) });
                    using var client = new HttpClient();
                    using var response = await client.GetAsync(office.BaseUrl + path);
                    return (response.StatusCode, await response.Content.ReadAsStringAsync());
                }
                finally
                {
                    // The server, client and response are disposed on leaving the try block,
                    // before this delete. A recursive delete removes the links themselves and does
                    // not follow them.
                    Directory.Delete(scratch, recursive: true);
                }
            }
        }
    }

    private static (HttpStatusCode Status, string Body) Parse(byte[] answer)
    {
        var text = Encoding.UTF8.GetString(answer);
        // The status is the second word of the first line: "HTTP/1.1 200 OK" gives 200.
        var status = (HttpStatusCode)int.Parse(text.Split(' ')[1], System.Globalization.CultureInfo.InvariantCulture);
        return (status, text[(text.IndexOf("\n\n", StringComparison.Ordinal) + 2)..]);
    }

    private static void Write(string path, string text)
    {
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        File.WriteAllText(path, text);
    }

    private static void Link(string root, string name, string target) => File.CreateSymbolicLink(Path.Join(root, name), target);
}
