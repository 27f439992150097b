/*
 * Checks what Utility.GetImageAsync yields and logs for pictures served by a local site, for one
 * read from disk and for addresses that lead nowhere. Load starts the routine, drives the test
 * engine until it ends and returns what the callback received, so most tests can treat the load as
 * a plain call with null for failure. The log capture is opened before the load, because the
 * assertions compare the lines written while it is open.
 */
using Cicerone.Platform.Logging;
using Cicerone.Platform.UI;
using Cicerone.Sync;
using Cicerone.Tests.Support;

namespace Cicerone.Tests.Sync;

public sealed class UtilityImageTests : IDisposable
{
    private readonly TestEngine _test = new();

    public void Dispose() => _test.Dispose();

    /// <summary>
    /// The extension in the address picks the texture format, not the bytes: png-named.jpg holds a
    /// PNG and still expects Rgb24. Case does not matter, but .jpeg is not taken as .jpg and ends
    /// with the default format and mipmaps.
    /// </summary>
    public static TheoryData<string, string, TextureFormat, bool> PictureCases => new()
    {
        { "/pics/a.png", ".png", TextureFormat.Rgba32, false },
        { "/pics/a.PNG", ".png", TextureFormat.Rgba32, false },
        { "/pics/a.jpg", ".jpg", TextureFormat.Rgb24, false },
        { "/pics/a.JPG", ".jpg", TextureFormat.Rgb24, false },
        { "/pics/a.jpeg", ".jpg", TextureFormat.Default, true },
        { "/pics/png-named.jpg", ".png", TextureFormat.Rgb24, false },
    };

    [Theory]
    [MemberData(nameof(PictureCases))]
    public async Task A_picture_takes_the_image_size_and_a_texture_chosen_by_the_extension(
        string contentPath, string format, TextureFormat texture, bool mipmaps)
    {
        await using var site = await BackOfficeFixture.StartAsync();
        site.Write(contentPath, File.ReadAllBytes(MediaFixtures.Picture(64, 48, format)));
        using var log = Log.Capture();

        var picture = Load(site.BaseUrl + contentPath);

        Assert.NotNull(picture);
        Assert.Equal((64, 48), (picture.Texture.Width, picture.Texture.Height));
        Assert.Equal((texture, mipmaps), (picture.Texture.Format, picture.Texture.Mipmaps));
        Assert.Equal(new Rect(0, 0, 64, 48), picture.Rect);
        Assert.Equal(new System.Numerics.Vector2(0.5f, 0.5f), picture.Pivot);
        Assert.Equal(1f, picture.PixelsPerUnit);
        Assert.Empty(log.Messages);
    }

    [Fact]
    public async Task An_address_without_extension_probes_the_jpeg_encoding_and_still_yields_a_picture()
    {
        await using var site = await BackOfficeFixture.StartAsync();
        site.Write("/pics/noextension", File.ReadAllBytes(MediaFixtures.Picture(32, 32, ".png")));
        using var log = Log.Capture();

        var picture = Load(site.BaseUrl + "/pics/noextension");

        Assert.NotNull(picture);
        Assert.Equal(TextureFormat.Default, picture.Texture.Format);
        // The PNG body still decodes although the log speaks of JPG, so a wrong guess at the
        // encoding does not cost the picture.
        Assert.Equal(["[UTILITY]: no file extension, try JPG encoding..."], log.Messages);
    }

    [Fact]
    public void A_local_file_is_read_through_its_file_address()
    {
        var local = Utility.GetDataPath() + "/media/local.jpg";
        Directory.CreateDirectory(Path.GetDirectoryName(local)!);
        // File.Copy without overwrite throws if the target exists, so this relies on a data
        // directory that holds no local.jpg yet.
        File.Copy(MediaFixtures.Picture(20, 10, ".jpg"), local);

        var picture = Load("file://" + local);

        Assert.Equal((20, 10), (picture!.Texture.Width, picture.Texture.Height));
    }

    [Fact]
    public async Task A_body_that_is_no_picture_still_yields_a_picture_and_a_404_yields_nothing()
    {
        await using var site = await BackOfficeFixture.StartAsync();
        site.Write("/pics/broken.png", "not a picture");
        using var log = Log.Capture();

        var fallback = Load(site.BaseUrl + "/pics/broken.png");
        var missing = Load(site.BaseUrl + "/pics/missing.png");

        Assert.NotNull(fallback);
        // Bytes that cannot be decoded leave a 2 by 2 texture instead of null. The warnings
        // checked below hold a single line, for the missing picture, so the broken one raises
        // none.
        Assert.Equal((2, 2), (fallback.Texture.Width, fallback.Texture.Height));
        Assert.Null(missing);
        Assert.Equal([$"[UTILITY]: Cannot get image {site.BaseUrl}/pics/missing.png...\nHTTP/1.1 404 Not Found"], log.Warnings);
    }

    [Theory]
    [InlineData(null)]
    [InlineData("")]
    public void An_empty_address_yields_nothing_at_once_without_a_request(string? uri)
    {
        using var log = Log.Capture();
        var calls = new List<Picture?>();

        var routine = RoutineHost.Start(Utility.GetImageAsync(uri, calls.Add));

        // No frame has been run since Start, so the routine must have finished, and called back
        // with null, within that call.
        Assert.True(routine.IsDone);
        Assert.Equal([null], calls);
        Assert.Equal(["Trying to download an image from an empty url..."], log.Warnings);
    }

    [Fact]
    public async Task Without_a_codec_the_failure_names_the_address_and_the_status()
    {
        await using var site = await BackOfficeFixture.StartAsync();
        site.Write("/pics/a.png", File.ReadAllBytes(MediaFixtures.Picture(8, 8, ".png")));
        // The file is still served, so the request itself succeeds with status 200. The failure
        // comes afterwards, when there is nothing to decode the body with, which is why the
        // warning carries a success code.
        _test.Engine.Images = null;
        using var log = Log.Capture();

        Assert.Null(Load(site.BaseUrl + "/pics/a.png"));
        Assert.Equal([$"Download image from \"{site.BaseUrl}/pics/a.png\" failed... Code: 200\nNo image codec is available"], log.Warnings);
    }

    /// <summary>
    /// Collects the callbacks in a list rather than a variable, so that Assert.Single fails both
    /// when the routine ends without calling back and when it calls back twice.
    /// </summary>
    private Picture? Load(string uri)
    {
        var calls = new List<Picture?>();
        var routine = RoutineHost.Start(Utility.GetImageAsync(uri, calls.Add));
        _test.Engine.RunUntil(() => routine.IsDone);
        return Assert.Single(calls);
    }
}
