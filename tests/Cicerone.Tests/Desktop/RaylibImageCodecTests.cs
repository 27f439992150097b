/*
 * Checks the image codec in both directions, using picture files from the fixtures and pixels made
 * in memory. Decoding gives RGBA bytes at the picture's own size, or null when the data is cut
 * short or is no picture. Encoding is checked by decoding its result again, and pixels of the
 * wrong length raise an exception instead.
 */
using Cicerone.Platform.Desktop.Media;
using Cicerone.Platform.Media;
using Cicerone.Tests.Support;

namespace Cicerone.Tests.Desktop;

public sealed class RaylibImageCodecTests
{
    private readonly RaylibImageCodec _codec = new();

    [Theory]
    [InlineData(".png", 320, 240)]
    [InlineData(".jpg", 200, 150)]
    [InlineData(".jpg", 2048, 1536)]
    public void Decodes_to_the_picture_size_in_rgba(string extension, int width, int height)
    {
        var image = _codec.Decode(File.ReadAllBytes(MediaFixtures.Picture(width, height, extension)));

        Assert.NotNull(image);
        Assert.Equal((width, height), (image.Width, image.Height));
        Assert.Equal(width * height * 4, image.Rgba.Length);
        // Index 3 is the alpha of the first pixel.
        Assert.Equal(255, image.Rgba[3]); // opaque alpha filled in for RGB sources
    }

    [Theory]
    [InlineData(".png", 0.5)]
    [InlineData(".png", 0.99)]
    [InlineData(".jpg", 0.1)]
    [InlineData(".jpg", 0.5)]
    [InlineData(".jpg", 0.99)]
    public void A_truncated_body_gives_nothing(string extension, double kept)
    {
        var whole = File.ReadAllBytes(MediaFixtures.Picture(160, 120, extension));

        Assert.Null(_codec.Decode(whole[..(int)(whole.Length * kept)]));
        // Even one missing byte at the end must be noticed.
        Assert.Null(_codec.Decode(whole[..^1]));
    }

    [Theory]
    [InlineData(new byte[0])]
    [InlineData(new byte[] { 1, 2, 3, 4, 5 })]
    [InlineData(new byte[] { 0x89, 0x50, 0x4E, 0x47, 0x0D, 0x0A, 0x1A, 0x0A, 0, 0, 0 })]
    [InlineData(new byte[] { 0xFF, 0xD8, 0xFF, 0xD9 })]
    public void Garbage_gives_nothing(byte[] data) => Assert.Null(_codec.Decode(data));

    [Fact]
    public void Encoded_pictures_decode_back_to_the_same_size_and_colour()
    {
        var pixels = new byte[40 * 30 * 4];
        for (var i = 0; i < pixels.Length; i += 4)
        {
            (pixels[i], pixels[i + 1], pixels[i + 2], pixels[i + 3]) = ((byte)224, (byte)168, (byte)75, (byte)255);
        }

        var image = new DecodedImage(40, 30, pixels);
        var png = _codec.Decode(_codec.EncodePng(image));
        var jpeg = _codec.Decode(_codec.EncodeJpeg(image));

        // PNG is lossless, so the whole array must match; for JPEG the first pixel's red and blue
        // may be off by 10, as in 224 giving 214 to 234.
        Assert.Equal(pixels, png!.Rgba);
        Assert.Equal((40, 30), (jpeg!.Width, jpeg.Height));
        Assert.InRange(jpeg.Rgba[0], 214, 234); // lossy, but the colour survives
        Assert.InRange(jpeg.Rgba[2], 65, 85);
    }

    /// <summary>
    /// A 4 by 4 picture needs 4 * 4 * 4 = 64 bytes, and 10 are given.
    /// </summary>
    [Fact]
    public void Pixels_that_do_not_match_the_size_are_refused() =>
        Assert.Throws<ArgumentException>(() => _codec.EncodePng(new DecodedImage(4, 4, new byte[10])));
}
