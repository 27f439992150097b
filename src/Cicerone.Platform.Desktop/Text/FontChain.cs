namespace Cicerone.Platform.Desktop.Text;

/// <summary>
/// Faces tried in order: a character takes the first face that has it, so one label can mix Latin, Arabic,
/// Devanagari and CJK. The first face also sets the lines' baseline. A character that no face has is drawn
/// by the first face (its missing-glyph box).
/// </summary>
internal sealed class FontChain(string name, IReadOnlyList<FontFace> faces)
{
    public string Name { get; } = name;

    public IReadOnlyList<FontFace> Faces { get; } = faces;

    public FontFace? Primary => Faces.Count > 0 ? Faces[0] : null;

    public FontFace? FirstHaving(int codepoint)
    {
        foreach (var face in Faces)
        {
            if (face.Has(codepoint))
            {
                return face;
            }
        }

        return null;
    }
}
