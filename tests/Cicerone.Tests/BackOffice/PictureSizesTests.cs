/*
 * Gives a checked site one original picture for its tour cover, packs it, and looks at the sizes
 * made from it. SiteWithOriginal sets up every test here: it writes the picture, replaces the
 * cover's entry and saves, after which a test may alter the entry or the file before it calls
 * SitePacker.Pack. Pictures are painted in memory with SkiaSharp, so their dimensions, colours and
 * orientation are known exactly. The tests cover dimensions and names, EXIF orientation, what a
 * repeated pack makes again, and the faults of an original.
 */
using System.Text.Json.Nodes;
using Cicerone.App.Commands;
using Cicerone.BackOffice.Packing;
using SkiaSharp;

namespace Cicerone.Tests.BackOffice;

/// <summary>The sizes pack makes from the one picture an editor supplies per place.</summary>
public sealed class PictureSizesTests
{
    private const string Media = CheckedSite.Media;
    private const string Original = Media + "cover.png";

    [Fact]
    public void Every_size_is_made_from_the_original_which_no_kiosk_gets()
    {
        using var site = SiteWithOriginal(Painted(3000, 2000));

        var result = SitePacker.Pack(site.Root, PackCommand.KioskCheck);

        Assert.Empty(result.Findings);
        Assert.Equal(4, result.PicturesMade);
        // The longer side is brought to 192, 512, 1024 or 2048 and the other follows the 3:2
        // shape, rounded to the nearest pixel: 512 × 2/3 = 341.3 gives 341, 1024 × 2/3 = 682.7
        // gives 683, and 2048 × 2/3 = 1365.3 gives 1365.
        Assert.Equal((192, 128), Size(site, Media + "cover-thumb.jpg"));
        Assert.Equal((512, 341), Size(site, Media + "cover-bigthumb.jpg"));
        Assert.Equal((1024, 683), Size(site, Media + "cover-medium.jpg"));
        Assert.Equal((2048, 1365), Size(site, Media + "cover-src.jpg"));
        Assert.Equal((byte)0xFF, File.ReadAllBytes(site.PathOf(Media + "cover-src.jpg"))[0]); // JPEG whatever the original

        // The kiosks' document names the sizes; the conf.json keeps only what the editor wrote.
        var entry = site.ReadJson(SitePacker.ConfigurationPath)["scenarios"]![0]!["records"]![0]!["recordImages"]!["mainImage"]!;
        Assert.Equal(Media + "cover-thumb.jpg", entry["srcThumb"]!.GetValue<string>());
        Assert.Equal(Media + "cover-src.jpg", entry["src"]!.GetValue<string>());
        Assert.Null(site.ReadJson(CheckedSite.Conf)["records"]![0]!["recordImages"]!["mainImage"]!["srcThumb"]);

        var listed = site.ReadJson(SitePacker.FileListPath)["scenarios"]!["north"]!["files"]!.AsArray().Select(f => f!["p"]!.GetValue<string>()).ToList();
        // The sizes take the original's place: a kiosk is told of them, and the large original is
        // neither listed nor bundled.
        Assert.Contains("media/cover-medium.jpg", listed);
        Assert.DoesNotContain("media/cover.png", listed);
        Assert.DoesNotContain("data/scenarios/north/media/cover.png", PackCheckTests.BundleNames(site));
    }

    [Fact]
    public void A_size_the_entry_names_is_made_under_that_name()
    {
        using var site = SiteWithOriginal(Painted(800, 600));
        // The name differs from the default in folder as well as in file name, so the pack also
        // has to cope with a folder the entry alone names.
        Entry(site)["srcMedium"] = Media + "big/cover.jpg";
        site.Save();

        SitePacker.Pack(site.Root, PackCommand.KioskCheck);

        // The medium size aims at 1024, but the original is 800 wide and is not enlarged, so it
        // keeps 800×600.
        Assert.Equal((800, 600), Size(site, Media + "big/cover.jpg"));
        Assert.False(File.Exists(site.PathOf(Media + "cover-medium.jpg")));
    }

    /// <summary>
    /// The expected width and height are those of the upright picture. Orientations 6 and 8 are
    /// quarter turns, so the stored 200×100 comes out as 100×200; 3 is a half turn and keeps the
    /// shape, so there the colours alone tell whether it was turned.
    /// </summary>
    [Theory]
    [InlineData(6, 100, 200)] // stored turned left: shown turned right, portrait
    [InlineData(8, 100, 200)]
    [InlineData(3, 200, 100)]
    [InlineData(1, 200, 100)]
    public void The_exif_orientation_stands_the_picture_upright(int orientation, int width, int height)
    {
        // Stored 200×100: the left half red, the right half blue.
        using var site = SiteWithOriginal(WithOrientation(Halves(200, 100), orientation), Media + "turned.jpg");

        SitePacker.Pack(site.Root, PackCommand.KioskCheck);

        using var made = SKBitmap.Decode(site.PathOf(Media + "turned-src.jpg"));
        Assert.Equal((width, height), (made.Width, made.Height));
        // Takes one pixel from where the red half should be and one from where the blue should be.
        // Both lie 20 pixels from an edge, far from the seam in the middle, where JPEG mixes the
        // colours. The shape alone would not tell 6 from 8, as both are 100×200.
        var (first, last) = orientation switch
        {
            6 => (made.GetPixel(50, 20), made.GetPixel(50, 180)), // the stored left comes on top
            8 => (made.GetPixel(50, 180), made.GetPixel(50, 20)), // the stored left goes to the bottom
            3 => (made.GetPixel(180, 50), made.GetPixel(20, 50)), // turned half round
            _ => (made.GetPixel(20, 50), made.GetPixel(180, 50)),
        };
        // Limits and not exact colours, because the picture has been through lossy JPEG twice.
        Assert.True(first.Red > 200 && first.Blue < 60, $"{first} should be red");
        Assert.True(last.Blue > 200 && last.Red < 60, $"{last} should be blue");
    }

    [Fact]
    public void An_unchanged_original_is_not_made_again_and_a_changed_one_is()
    {
        using var site = SiteWithOriginal(Painted(1200, 900));
        Assert.Equal(4, SitePacker.Pack(site.Root, PackCommand.KioskCheck).PicturesMade);
        // The time of the thumb is kept to prove that the second pack leaves the file alone,
        // beyond its own count of 0.
        var written = File.GetLastWriteTimeUtc(site.PathOf(Media + "cover-thumb.jpg"));
        var before = File.ReadAllBytes(site.PathOf(Media + "cover-src.jpg"));

        Assert.Equal(0, SitePacker.Pack(site.Root, PackCommand.KioskCheck).PicturesMade);
        Assert.Equal(written, File.GetLastWriteTimeUtc(site.PathOf(Media + "cover-thumb.jpg")));

        // One missing size is made again by itself: the count is 1, not 4.
        File.Delete(site.PathOf(Media + "cover-medium.jpg"));
        Assert.Equal(1, SitePacker.Pack(site.Root, PackCommand.KioskCheck).PicturesMade);

        // The new original has the same name, dimensions and circle; the background differs. All
        // four sizes are out of date, so all four are made.
        File.WriteAllBytes(site.PathOf(Original), Painted(1200, 900, SKColors.DarkGreen));
        Assert.Equal(4, SitePacker.Pack(site.Root, PackCommand.KioskCheck).PicturesMade);
        Assert.NotEqual(before, File.ReadAllBytes(site.PathOf(Media + "cover-src.jpg")));
    }

    [Fact]
    public void A_check_makes_no_size()
    {
        using var site = SiteWithOriginal(Painted(640, 480));

        var result = SitePacker.Pack(site.Root, PackCommand.KioskCheck, write: false);

        // The result still says how many sizes a writing pack would make, though no file appears.
        Assert.Equal(4, result.PicturesToMake);
        Assert.False(File.Exists(site.PathOf(Media + "cover-thumb.jpg")));
        // The record of hashes must stay away too, or a check would have left a trace in the site.
        Assert.False(File.Exists(Path.Join(site.Root, PictureResizer.HashesPath)));
    }

    /// <summary>Each fault of an original: the lines pack prints, and whether the pack went on.</summary>
    public static TheoryData<string, string, bool> Faults() => new()
    {
        { "small", $"warning: {CheckedSite.Conf}: record 100: recordImages.mainImage.original: {Original} is 1000×750 pixels, too small for 2048 on its longer side: the larger sizes are made at 1000, not enlarged", true },
        { "missing", $"error: {CheckedSite.Conf}: record 100: recordImages.mainImage.original: {Original} is missing", false },
        { "empty", $"error: {CheckedSite.Conf}: record 100: recordImages.mainImage.original: {Original} is empty", false },
        { "not a picture", $"error: {CheckedSite.Conf}: record 100: recordImages.mainImage.original: {Original} cannot be read as a picture", false },
        { "a size named as PNG", $"error: {CheckedSite.Conf}: record 100: recordImages.mainImage.srcThumb: {Media}cover-thumb.png: the sizes are written as JPEG, so the name ends in .jpg", false },
        { "a size that is the original", $"error: {CheckedSite.Conf}: record 100: recordImages.mainImage.src: {Original} is the original: each size needs a file of its own", false },
    };

    [Theory]
    [MemberData(nameof(Faults))]
    public void A_fault_of_an_original_is_named_with_its_record_and_field(string fault, string line, bool packed)
    {
        // The small original is below 2048 on its longer side and brings the warning. The other
        // cases start from 2400×1800, large enough that no such warning joins the one line they
        // expect.
        using var site = SiteWithOriginal(Painted(fault == "small" ? 1000 : 2400, fault == "small" ? 750 : 1800));
        // The case "small" is absent from the switch because its fault is already in the picture's
        // dimensions.
        switch (fault)
        {
            case "missing": File.Delete(site.PathOf(Original)); break;
            case "empty": File.WriteAllBytes(site.PathOf(Original), []); break;
            // Starts with the first four bytes of a PNG and then goes wrong, so a look at the
            // opening bytes is not enough: the picture has to fail when it is read.
            case "not a picture": File.WriteAllBytes(site.PathOf(Original), [0x89, (byte)'P', (byte)'N', (byte)'G', 1, 2, 3, 4]); break;
            case "a size named as PNG": Entry(site)["srcThumb"] = Media + "cover-thumb.png"; break;
            case "a size that is the original": Entry(site)["src"] = Original; break;
        }

        site.Save();

        var result = SitePacker.Pack(site.Root, PackCommand.KioskCheck);

        Assert.Equal(line, string.Join('\n', result.Findings));
        Assert.Equal(packed, result.Written);
        // One error holds back every size, also the sound ones: with a thumb named as PNG, the
        // medium size has a good name and is still not made.
        Assert.Equal(packed, File.Exists(site.PathOf(Media + "cover-medium.jpg")));
        if (packed)
        {
            // The size meant for 2048 stays at the original's 1000×750.
            Assert.Equal((1000, 750), Size(site, Media + "cover-src.jpg"));
        }
    }

    /// <summary>The checked site whose tour cover is given as an original only.</summary>
    private static CheckedSite SiteWithOriginal(byte[] picture, string original = Original)
    {
        // The entry is replaced whole, so no size named in the checked site survives and the pack
        // has to choose the names itself. The caller disposes the site.
        var site = new CheckedSite();
        File.WriteAllBytes(site.PathOf(original), picture);
        site.Record("100")["recordImages"]!["mainImage"] = new JsonObject { ["original"] = original };
        site.Save();
        return site;
    }

    /// <summary>
    /// The live node of the configuration: a change to it reaches the disk with the next Save.
    /// </summary>
    private static JsonObject Entry(CheckedSite site) => site.Record("100")["recordImages"]!["mainImage"]!.AsObject();

    private static (int, int) Size(CheckedSite site, string contentPath)
    {
        // The codec reads the dimensions from the header without decoding the pixels.
        using var codec = SKCodec.Create(site.PathOf(contentPath));
        return (codec.Info.Width, codec.Info.Height);
    }

    /// <summary>
    /// A PNG with a circle on a plain ground. The colour is nullable because an SKColor cannot be a
    /// constant default; null means steel blue. The canvas is closed before the bitmap is encoded,
    /// so the drawing is finished by then.
    /// </summary>
    private static byte[] Painted(int width, int height, SKColor? color = null)
    {
        using var bitmap = new SKBitmap(width, height);
        using (var canvas = new SKCanvas(bitmap))
        {
            canvas.Clear(color ?? SKColors.SteelBlue);
            using var paint = new SKPaint { Color = SKColors.Orange };
            canvas.DrawCircle(width / 2f, height / 2f, height / 3f, paint);
        }

        return Encode(bitmap, SKEncodedImageFormat.Png);
    }

    /// <summary>
    /// Blue all over, then red on the left half, which makes a turn visible. The caller owns the
    /// bitmap returned; here WithOrientation takes it over.
    /// </summary>
    private static SKBitmap Halves(int width, int height)
    {
        var bitmap = new SKBitmap(width, height);
        using var canvas = new SKCanvas(bitmap);
        canvas.Clear(SKColors.Blue);
        using var red = new SKPaint { Color = SKColors.Red };
        canvas.DrawRect(0, 0, width / 2f, height, red);
        return bitmap;
    }

    private static byte[] Encode(SKBitmap bitmap, SKEncodedImageFormat format)
    {
        using var image = SKImage.FromBitmap(bitmap);
        // 95 is the JPEG quality; PNG is lossless whatever the number. ToArray copies the bytes
        // out before the data is disposed.
        using var data = image.Encode(format, 95);
        return data.ToArray();
    }

    /// <summary>A JPEG of the bitmap with an EXIF block whose only tag is the orientation (1 to 8).</summary>
    private static byte[] WithOrientation(SKBitmap bitmap, int orientation)
    {
        // Takes over the bitmap and disposes it, so the caller must not use it afterwards.
        using (bitmap)
        {
            var jpeg = Encode(bitmap, SKEncodedImageFormat.Jpeg);
            // An APP1 segment written by hand. Its length 0x22 is 34 and leaves out the two marker
            // bytes: 2 for the length itself, 6 for Exif and its zeros, 8 for the TIFF header, 2
            // for the number of tags, 12 for the tag and 4 for the next directory. Anyone who adds
            // a tag must raise both the length and the number of tags.
            byte[] exif =
            [
                0xFF, 0xE1, 0x00, 0x22, (byte)'E', (byte)'x', (byte)'i', (byte)'f', 0, 0,
                (byte)'M', (byte)'M', 0x00, 0x2A, 0x00, 0x00, 0x00, 0x08, // big-endian TIFF, first directory at 8
                0x00, 0x01, 0x01, 0x12, 0x00, 0x03, 0x00, 0x00, 0x00, 0x01, 0x00, (byte)orientation, 0x00, 0x00, // one SHORT tag: orientation
                0x00, 0x00, 0x00, 0x00, // no next directory
            ];
            // The segment goes right behind the two bytes that open a JPEG, ahead of all other
            // segments, where readers look for EXIF.
            return [.. jpeg[..2], .. exif, .. jpeg[2..]];
        }
    }
}
