using System.Runtime.InteropServices;
using Raylib_cs;
using PlatformTexture = Cicerone.Platform.UI.Texture2D;

namespace Cicerone.Platform.Desktop.Drawing;

/// <summary>
/// The textures on the graphics card, one per platform texture, uploaded on the main thread from the decoded
/// pixels when they are first shown or have changed. The engine's texture store says which to free: those
/// nobody holds at a release of unused assets, and all of them when the engine goes.
/// </summary>
internal sealed class TextureRegistry
{
    private readonly Dictionary<PlatformTexture, Uploaded> _live = new(ReferenceEqualityComparer.Instance);

    public int LiveCount => _live.Count;

    /// <summary>The card's texture for <paramref name="texture"/>, uploading new pixels first; null when it has none.</summary>
    public Texture2D? Resolve(PlatformTexture texture)
    {
        if (texture.IsReleased)
        {
            return null;
        }

        if (_live.TryGetValue(texture, out var uploaded))
        {
            if (texture.Pixels is { } pixels && texture.Version != uploaded.Version)
            {
                Replace(texture, uploaded, pixels);
            }

            return uploaded.Gpu;
        }

        if (texture.Pixels is not { } fresh)
        {
            return null;
        }

        uploaded = new Uploaded(Upload(texture, fresh), texture.Version);
        _live[texture] = uploaded;
        texture.Native = uploaded;
        texture.DropPixels();
        return uploaded.Gpu;
    }

    /// <summary>Frees the card's copies of textures that the engine's store frees (those it has a copy of).</summary>
    public void Free(IReadOnlyList<PlatformTexture> textures)
    {
        var onCard = textures.Where(_live.ContainsKey).ToArray();
        if (onCard.Length > 0)
        {
            Rlgl.DrawRenderBatchActive(); // nothing queued may still point at a texture about to go
        }

        foreach (var texture in onCard)
        {
            Raylib.UnloadTexture(_live[texture].Gpu);
            _live.Remove(texture);
            texture.Native = null;
        }
    }

    public void ReleaseAll()
    {
        foreach (var uploaded in _live.Values)
        {
            Raylib.UnloadTexture(uploaded.Gpu);
        }

        _live.Clear();
    }

    private static void Replace(PlatformTexture texture, Uploaded uploaded, byte[] pixels)
    {
        if (uploaded.Gpu.Width == texture.Width && uploaded.Gpu.Height == texture.Height && !texture.Mipmaps)
        {
            Raylib.UpdateTexture(uploaded.Gpu, pixels); // a video's next frame: same size, no new texture
        }
        else
        {
            Rlgl.DrawRenderBatchActive();
            Raylib.UnloadTexture(uploaded.Gpu);
            uploaded.Gpu = Upload(texture, pixels);
        }

        uploaded.Version = texture.Version;
        texture.DropPixels();
    }

    private static unsafe Texture2D Upload(PlatformTexture texture, byte[] pixels)
    {
        var handle = GCHandle.Alloc(pixels, GCHandleType.Pinned);
        try
        {
            var image = new Image
            {
                Data = (void*)handle.AddrOfPinnedObject(),
                Width = texture.Width,
                Height = texture.Height,
                Mipmaps = 1,
                Format = PixelFormat.UncompressedR8G8B8A8,
            };
            var gpu = Raylib.LoadTextureFromImage(image);
            if (texture.Mipmaps)
            {
                Raylib.GenTextureMipmaps(ref gpu);
                Raylib.SetTextureFilter(gpu, TextureFilter.Trilinear);
            }
            else
            {
                Raylib.SetTextureFilter(gpu, TextureFilter.Bilinear);
            }

            return gpu;
        }
        finally
        {
            handle.Free();
        }
    }

    private sealed class Uploaded(Texture2D gpu, int version)
    {
        public Texture2D Gpu { get; set; } = gpu;

        public int Version { get; set; } = version;
    }
}
