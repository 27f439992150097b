using System.Runtime.InteropServices;
using Cicerone.Platform.Scenes;
using Raylib_cs;
using PlatformTexture = Cicerone.Platform.UI.Texture2D;

namespace Cicerone.Platform.Desktop.Drawing;

/// <summary>
/// The textures on the graphics card, one per platform texture, uploaded on the main thread from the decoded
/// pixels when they are first shown or have changed. "Release unused assets" frees those that no view holds.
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

    /// <summary>Frees every texture that none of the given objects' views holds, but those kept loaded; returns how many.</summary>
    public int ReleaseUnused(IEnumerable<SceneObject> roots)
    {
        var held = new HashSet<PlatformTexture>(ReferenceEqualityComparer.Instance);
        foreach (var root in roots)
        {
            CollectHeld(root, held);
        }

        var unused = _live.Keys.Where(t => !t.KeepLoaded && !held.Contains(t)).ToArray();
        if (unused.Length > 0)
        {
            Rlgl.DrawRenderBatchActive(); // nothing queued may still point at a texture about to go
        }

        foreach (var texture in unused)
        {
            Raylib.UnloadTexture(_live[texture].Gpu);
            _live.Remove(texture);
            texture.Native = null;
            texture.MarkReleased();
        }

        return unused.Length;
    }

    public void ReleaseAll()
    {
        foreach (var uploaded in _live.Values)
        {
            Raylib.UnloadTexture(uploaded.Gpu);
        }

        _live.Clear();
    }

    private static void CollectHeld(SceneObject obj, HashSet<PlatformTexture> held)
    {
        foreach (var component in obj.Components)
        {
            var texture = component switch
            {
                UI.Image image => image.Picture?.Texture,
                UI.RawImage raw => raw.Texture,
                Platform.Media.VideoPlayer video => video.Texture,
                _ => null,
            };
            if (texture is not null)
            {
                held.Add(texture);
            }
        }

        foreach (var child in obj.Children)
        {
            CollectHeld(child, held);
        }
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
