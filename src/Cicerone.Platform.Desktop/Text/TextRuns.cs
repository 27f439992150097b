using HarfBuzzSharp;

namespace Cicerone.Platform.Desktop.Text;

/// <summary>A stretch of a paragraph shaped at once: one embedding level, one script, one face.</summary>
internal readonly record struct TextRun(int Start, int End, byte Level, Script Script, FontFace Face)
{
    public bool RightToLeft => Level % 2 == 1;
}

/// <summary>
/// Cuts a paragraph into runs. A letter takes the first face of the chain that has it; spaces, digits and
/// punctuation stay with the letters around them (the face and script of the text before them, else after),
/// and marks with their base, so that a word is shaped whole and punctuation matches its script.
/// </summary>
internal static class TextRuns
{
    public static List<TextRun> Itemize(string paragraph, byte[] levels, FontChain chain)
    {
        var runs = new List<TextRun>();
        if (chain.Primary is not { } primary || paragraph.Length == 0)
        {
            return runs;
        }

        var characters = Characters(paragraph, chain, primary);
        var start = 0;
        for (var i = 1; i <= characters.Count; i++)
        {
            var first = characters[start];
            if (i == characters.Count || characters[i].Face != first.Face || characters[i].Script != first.Script
                || levels[characters[i].Offset] != levels[first.Offset])
            {
                var end = i == characters.Count ? paragraph.Length : characters[i].Offset;
                runs.Add(new TextRun(first.Offset, end, levels[first.Offset], first.Script, first.Face));
                start = i;
            }
        }

        return runs;
    }

    private static List<Character> Characters(string paragraph, FontChain chain, FontFace primary)
    {
        var unicode = UnicodeFunctions.Default;
        var characters = new List<Character>(paragraph.Length);
        var offset = 0;
        foreach (var rune in paragraph.EnumerateRunes())
        {
            var script = unicode.GetScript(rune.Value);
            var strong = script != Script.Common && script != Script.Inherited && script != Script.Unknown;
            characters.Add(new Character(offset, rune.Value, strong, strong ? script : Script.Common, strong ? chain.FirstHaving(rune.Value) ?? primary : null!));
            offset += rune.Utf16SequenceLength;
        }

        for (var i = 0; i < characters.Count; i++)
        {
            if (!characters[i].Strong)
            {
                characters[i] = Neighboured(characters, i, chain, primary, unicode);
            }
        }

        return characters;
    }

    /// <summary>A space, digit, punctuation or mark takes the face and script of its neighbours.</summary>
    private static Character Neighboured(List<Character> characters, int i, FontChain chain, FontFace primary, UnicodeFunctions unicode)
    {
        var character = characters[i];
        Character? before = i > 0 ? characters[i - 1] : null;
        Character? after = null;
        for (var j = i + 1; j < characters.Count && after is null; j++)
        {
            if (characters[j].Strong)
            {
                after = characters[j];
            }
        }

        var script = before?.Script ?? after?.Script ?? Script.Common;
        if (unicode.GetScript(character.Codepoint) == Script.Inherited && before is { } mark)
        {
            return character with { Script = script, Face = mark.Face }; // a mark stays in its base's cluster
        }

        var face = before is { } b && b.Face.Has(character.Codepoint) ? b.Face
            : after is { } a && a.Face.Has(character.Codepoint) ? a.Face
            : chain.FirstHaving(character.Codepoint) ?? primary;
        return character with { Script = script, Face = face };
    }

    private readonly record struct Character(int Offset, int Codepoint, bool Strong, Script Script, FontFace Face);
}
