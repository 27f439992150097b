using Cicerone.Platform.Logging;
using Cicerone.Platform.Loop;

namespace Cicerone.Platform.UI;

/// <summary>
/// Who holds which texture. Whoever keeps a picture holds its texture and lets go of it when done: an image view
/// while it shows it, a raw image and a video player while they have their texture, a component that keeps
/// a picture in a field (through <see cref="Scenes.Component.Hold(Picture?, Picture?)"/>), an engine-wide
/// cache of pictograms for the engine's life. "Release unused assets" frees the textures that were let go and
/// are held by nobody; disposing the engine frees the rest.
/// <para>
/// Counted holds, not a sweep that asks the scene what it shows: a sweep only finds what its walk knows to
/// look at, and a picture waiting in a component's field to be shown next (the pause sign of a play button)
/// was freed by it for good. A hold is taken where the picture is stored, the views take theirs by
/// themselves, and a component lets go of everything it holds when it is destroyed, so nothing needs to be
/// released by hand and a new kind of view or component cannot be forgotten by a list of types somewhere
/// else. A picture that is shown again after a release freed it (kept without a hold) says so in the log.
/// </para>
/// Main thread only.
/// </summary>
public sealed class TextureStore
{
    private readonly HashSet<Texture2D> _known = new(ReferenceEqualityComparer.Instance);
    private readonly HashSet<Texture2D> _letGo = new(ReferenceEqualityComparer.Instance);
    private readonly LoopThread? _thread;

    /// <param name="thread">The engine's loop thread, which alone holds and lets go; none for a store of its own.</param>
    public TextureStore(LoopThread? thread = null) => _thread = thread;

    /// <summary>Raised with the textures about to be freed, before they are marked released: the window frees their copies on the graphics card.</summary>
    public event Action<IReadOnlyList<Texture2D>>? Freeing;

    /// <summary>The textures someone holds now.</summary>
    public int HeldCount => _known.Count(t => t.Holders > 0);

    public void Hold(Texture2D texture)
    {
        ArgumentNullException.ThrowIfNull(texture);
        _thread?.Check(this);
        if (texture.IsReleased)
        {
            Log.Warning($"[Textures]: \"{texture.Name}\" is taken up again after a release freed it: whatever kept it did not hold it");
        }

        texture.Holders++;
        _known.Add(texture);
    }

    public void LetGo(Texture2D texture)
    {
        ArgumentNullException.ThrowIfNull(texture);
        _thread?.Check(this);
        if (texture.Holders == 0)
        {
            // A holder's fault, but not one to end a kiosk's run over: the texture is freed by the next release.
            Log.Warning($"[Textures]: \"{texture.Name}\" is let go of more often than it was held");
            return;
        }

        if (--texture.Holders == 0)
        {
            _letGo.Add(texture);
        }
    }

    /// <summary>Frees the textures that were let go and that nobody took up again; returns how many had a copy on the graphics card.</summary>
    internal int ReleaseUnused()
    {
        var unused = _letGo.Where(t => t.Holders == 0).ToArray();
        _letGo.Clear();
        return Free(unused);
    }

    /// <summary>Frees every texture, held or not: the engine is going.</summary>
    internal void FreeAll()
    {
        _letGo.Clear();
        Free([.. _known]);
    }

    private int Free(Texture2D[] textures)
    {
        if (textures.Length == 0)
        {
            return 0;
        }

        var onCard = textures.Count(t => t.Native is not null);
        Freeing?.Invoke(textures);
        foreach (var texture in textures)
        {
            _known.Remove(texture);
            texture.MarkReleased();
        }

        return onCard;
    }
}
