namespace Cicerone.Platform.Desktop.Text;

/// <summary>
/// Fonts tried in order for each character: the first one that has it draws it, so one label can mix Latin,
/// Cyrillic and CJK. A character that no font has is drawn by the first font (its missing-glyph box).
/// </summary>
internal sealed class FontChain(string name, IReadOnlyList<FontFace> faces)
{
    public string Name { get; } = name;

    public IReadOnlyList<FontFace> Faces { get; } = faces;

    public int Generation => Faces.Sum(f => f.Generation);

    /// <summary>For each character of the text, the face that draws it, loading the glyphs it needs.</summary>
    public FontFace?[] Resolve(IReadOnlyList<int> codepoints, int pixels)
    {
        var chosen = new FontFace?[codepoints.Count];
        var pending = Enumerable.Range(0, codepoints.Count).ToList();
        foreach (var face in Faces)
        {
            face.Request(pending.Select(i => codepoints[i]).Distinct());
            if (face.At(pixels) is not { } font)
            {
                continue;
            }

            pending.RemoveAll(i =>
            {
                var found = face.Has(font, codepoints[i]);
                if (found)
                {
                    chosen[i] = face;
                }

                return found;
            });
            if (pending.Count == 0)
            {
                break;
            }
        }

        var fallback = Faces.FirstOrDefault(f => f.At(pixels) is not null);
        foreach (var i in pending)
        {
            chosen[i] = fallback;
        }

        return chosen;
    }
}
