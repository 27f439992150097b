using System.Runtime.InteropServices;
using System.Text;
using Cicerone.Platform.Media;
using Raylib_cs;

namespace Cicerone.Platform.Desktop.Media;

/// <summary>
/// PNG and JPEG through raylib's image functions, which need no window and run on any thread.
/// The bytes decide the format; the type string only has to be one raylib accepts.
/// </summary>
public sealed class RaylibImageCodec : IImageCodec
{
    static RaylibImageCodec() => RaylibLog.Quiet();

    public DecodedImage? Decode(byte[] data)
    {
        ArgumentNullException.ThrowIfNull(data);
        var fileType = FileTypeOf(data);
        if (fileType is null)
        {
            return null;
        }

        var image = Raylib.LoadImageFromMemory(fileType, data);
        try
        {
            if (!Raylib.IsImageValid(image))
            {
                return null;
            }

            Raylib.ImageFormat(ref image, PixelFormat.UncompressedR8G8B8A8);
            return new DecodedImage(image.Width, image.Height, CopyPixels(image));
        }
        finally
        {
            Raylib.UnloadImage(image);
        }
    }

    /// <summary>
    /// raylib writes JPEG only to a file, always at quality 90 (its writer takes no quality), so the
    /// picture goes through a scratch file that is removed again.
    /// </summary>
    public byte[] EncodeJpeg(DecodedImage image, int quality = 90)
    {
        CheckPixels(image);
        var scratch = Path.Join(Path.GetTempPath(), "cicerone-" + Guid.NewGuid().ToString("N") + ".jpg");
        try
        {
            var written = WithImage(image, raylibImage => Raylib.ExportImage(raylibImage, scratch));
            if (!written)
            {
                throw new IOException("JPEG encoding failed");
            }

            return File.ReadAllBytes(scratch);
        }
        finally
        {
            File.Delete(scratch);
        }
    }

    public byte[] EncodePng(DecodedImage image)
    {
        CheckPixels(image);
        return WithImage(image, ExportPng) ?? throw new IOException("PNG encoding failed");
    }

    /// <summary>The PNG of a raylib image; null when raylib cannot encode it.</summary>
    internal static unsafe byte[]? ExportPng(Image raylibImage)
    {
        var fileType = Encoding.ASCII.GetBytes(".png\0");
        var size = 0;
        fixed (byte* type = fileType)
        {
            var bytes = Raylib.ExportImageToMemory(raylibImage, (sbyte*)type, &size);
            if (bytes == null)
            {
                return null;
            }

            try
            {
                return new ReadOnlySpan<byte>(bytes, size).ToArray();
            }
            finally
            {
                Raylib.MemFree(bytes);
            }
        }
    }

    private static string? FileTypeOf(byte[] data)
    {
        if (PictureStructure.IsCompletePng(data))
        {
            return ".png";
        }

        return PictureStructure.IsCompleteJpeg(data) ? ".jpg" : null;
    }

    private static unsafe byte[] CopyPixels(Image image) =>
        new ReadOnlySpan<byte>(image.Data, checked(image.Width * image.Height * 4)).ToArray();

    private static void CheckPixels(DecodedImage image)
    {
        ArgumentNullException.ThrowIfNull(image);
        if (image.Width <= 0 || image.Height <= 0 || image.Rgba.Length != image.Width * image.Height * 4)
        {
            throw new ArgumentException($"{image.Width} x {image.Height} pixels need {image.Width * image.Height * 4} bytes, not {image.Rgba.Length}", nameof(image));
        }
    }

    /// <summary>Lends the pixels to raylib as an image without copying them; raylib only reads them.</summary>
    private static unsafe T WithImage<T>(DecodedImage image, Func<Image, T> use)
    {
        var handle = GCHandle.Alloc(image.Rgba, GCHandleType.Pinned);
        try
        {
            return use(new Image
            {
                Data = (void*)handle.AddrOfPinnedObject(),
                Width = image.Width,
                Height = image.Height,
                Mipmaps = 1,
                Format = PixelFormat.UncompressedR8G8B8A8,
            });
        }
        finally
        {
            handle.Free();
        }
    }
}
