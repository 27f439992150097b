namespace Cicerone.Platform.Media;

/// <summary>Decodes PNG and JPEG bytes (recognised from the data) and encodes pixels back. Safe off the main thread.</summary>
public interface IImageCodec
{
    /// <summary>The decoded pixels, or null when the bytes are not a whole PNG or JPEG image.</summary>
    DecodedImage? Decode(byte[] data);

    byte[] EncodeJpeg(DecodedImage image, int quality = 90);

    byte[] EncodePng(DecodedImage image);
}
