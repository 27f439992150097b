namespace Cicerone.Platform.UI;

public enum TextureFormat
{
    /// <summary>The platform's default format (with mip levels where asked for).</summary>
    Default,
    Rgba32,
    Rgb24,
}

/// <summary>
/// A picture's pixels. Decoded pixels stay on the CPU until the window uploads them; the window keeps its
/// handle in <see cref="Native"/>. Whoever keeps it holds it (<see cref="TextureStore"/>), so that "release unused
/// assets" frees only the ones nobody holds.
/// </summary>
public sealed class Texture2D
{
    public Texture2D(int width, int height, TextureFormat format = TextureFormat.Default, bool mipmaps = false)
    {
        Width = width;
        Height = height;
        Format = format;
        Mipmaps = mipmaps;
    }

    public int Width { get; private set; }

    public int Height { get; private set; }

    public TextureFormat Format { get; }

    public bool Mipmaps { get; }

    public string Name { get; set; } = "";

    /// <summary>RGBA pixels, row by row from the top, until uploaded (or for good without a window).</summary>
    public byte[]? Pixels { get; private set; }

    /// <summary>Incremented whenever the pixels change, so the window knows to upload again.</summary>
    public int Version { get; private set; }

    /// <summary>The window's handle of the uploaded texture.</summary>
    public object? Native { get; set; }

    public bool IsReleased { get; private set; }

    /// <summary>How many hold it (see <see cref="TextureStore"/>); a release frees it once none does.</summary>
    public int Holders { get; internal set; }

    /// <summary>Replaces the pixels (and the size) with decoded RGBA pixels.</summary>
    public void SetPixels(int width, int height, byte[] rgba)
    {
        if (rgba.Length != width * height * 4)
        {
            throw new ArgumentException($"{rgba.Length} bytes do not make {width} x {height} RGBA pixels", nameof(rgba));
        }

        Width = width;
        Height = height;
        Pixels = rgba;
        Version++;
        IsReleased = false;
    }

    /// <summary>Drops the CPU copy once the window holds the pixels.</summary>
    public void DropPixels() => Pixels = null;

    internal void MarkReleased()
    {
        Pixels = null;
        IsReleased = true;
    }
}
