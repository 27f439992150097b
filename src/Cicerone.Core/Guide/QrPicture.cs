using Cicerone.Platform.UI;
using QRCoder;

namespace Cicerone.Guide;

/// <summary>A QR code as a picture: dark modules on white, with the quiet zone that readers need around it.</summary>
public static class QrPicture
{
    // Pixels per module: the window shrinks it (with mipmaps, so edges stay even) rather than blowing it up blurred.
    private const int ModulePixels = 8;

    private static readonly byte[] Dark = [0x12, 0x14, 0x17, 0xFF];
    private static readonly byte[] Light = [0xFF, 0xFF, 0xFF, 0xFF];

    public static Picture Of(string text)
    {
        using var generator = new QRCodeGenerator();
        // Medium correction: a code on a screen is seen whole but with glare and at an angle.
        using var code = generator.CreateQrCode(text, QRCodeGenerator.ECCLevel.M);
        var modules = code.ModuleMatrix; // the quiet zone included
        var size = modules.Count * ModulePixels;
        var pixels = new byte[size * size * 4];
        for (var y = 0; y < size; y++)
        {
            var row = modules[y / ModulePixels];
            for (var x = 0; x < size; x++)
            {
                (row[x / ModulePixels] ? Dark : Light).CopyTo(pixels, ((y * size) + x) * 4);
            }
        }

        var texture = new Texture2D(size, size, TextureFormat.Rgba32, mipmaps: true) { Name = "qr:" + text };
        texture.SetPixels(size, size, pixels);
        return Picture.Whole(texture);
    }
}
