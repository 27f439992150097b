/*
 * Checks how text becomes lines of positioned glyphs, reading the numbers TextLayout returns
 * rather than pixels. Many tests pass a string through Layout and then Single, which insists on
 * one line, and look at glyph numbers, faces, X positions and widths. A glyph's Cluster is the
 * index of its character in the source string, so it finds a letter wherever the layout has put
 * it. One font library serves each test and is disposed after it; tests of special chains build
 * their own.
 */
using Cicerone.Platform.Desktop.Text;
using Cicerone.Platform.Desktop.Window;

namespace Cicerone.Tests.Desktop;

/// <summary>Typesetting with the window's own font chains: shaping, direction, faces and line breaks (no window needed).</summary>
public sealed class TextLayoutTests : IDisposable
{
    private const int Size = 40;
    private readonly FontLibrary _fonts = new(WindowOptions.DefaultFontChains);

    /// <summary>
    /// Each row gives a language, a text and a line width in ems. A new row must need more than one
    /// line. A French one must have no word wider than the line, since the test rejects split
    /// words; one in another language must let some line before the last end in a letter.
    /// </summary>
    public static TheoryData<string, string, float> LineBreakCases => new()
    {
        // French: the space before "!", ":" and "»" does not let the sign start a line
        { "fr", "Quelle belle journée ! Le château ouvre : « Bienvenue » à tous.", 7.5f },
        { "fr", "Prenez le temps d’écouter la visite ; elle dure vingt minutes !", 6f },
        // Chinese: breaks between ideographs, never before "，" "。" "、" "”" "）"
        { "cn", "它建于十七世纪，见证了瓦尔蒙领主对艺术和石材的热爱。请慢慢聆听（约五分钟）。", 5f },
        { "cn", "“城堡”、“花园”和“村庄”是三条路线。", 3f },
        // Japanese: nor before "、" "。" "」" or a small kana
        { "ja", "「こんにちは」と言った。日本語の文章です、ちょっと待って。", 4f },
        { "ja", "十七世紀に建てられ、ヴァルモン領主の芸術と石への愛を伝えています。", 5.5f },
    };

    public void Dispose() => _fonts.Dispose();

    [Fact]
    public void An_arabic_word_is_joined_and_drawn_right_to_left()
    {
        const string word = "بيت"; // three letters that join: initial, medial, final forms
        var joined = Single(Layout(word, language: "ar"));
        // Each letter laid out alone gives its isolated form, to compare with the form it takes
        // inside the word.
        var isolated = word.Select(letter => Single(Layout(letter.ToString(), language: "ar"))).ToArray();

        Assert.True(joined.RightToLeft);
        Assert.Equal(3, joined.Glyphs.Count);
        // Cluster order is reading order, so falling X values mean right to left.
        var byCluster = joined.Glyphs.OrderBy(g => g.Cluster).ToArray();
        Assert.True(byCluster[0].X > byCluster[1].X && byCluster[1].X > byCluster[2].X, "the first letter read is the rightmost");
        Assert.All(byCluster.Zip(isolated), pair => Assert.NotEqual(pair.Second.Glyphs[0].Glyph, pair.First.Glyph));
        Assert.True(joined.Width < isolated.Sum(l => l.Width) - 1, $"joined width {joined.Width} against {isolated.Sum(l => l.Width)} for the isolated forms");
        Assert.All(joined.Glyphs, g => Assert.EndsWith("NotoSansArabic-Regular.ttf", g.Face.Path, StringComparison.Ordinal));
    }

    [Fact]
    public void A_lam_alef_becomes_one_ligature()
    {
        var line = Single(Layout("سلام", language: "ar"));

        Assert.Equal(3, line.Glyphs.Count); // four letters, lam and alef drawn as one
    }

    [Theory]
    [InlineData("AV")]
    [InlineData("To")]
    [InlineData("Wa")]
    public void A_pair_that_kerns_is_narrower_than_its_two_advances(string pair)
    {
        var together = Single(Layout(pair)).Width;
        // Letters laid out apart have no neighbour to kern with, so their widths add up to the
        // plain advances. The half pixel below keeps rounding from passing as kerning.
        var apart = Single(Layout(pair[..1])).Width + Single(Layout(pair[1..])).Width;

        Assert.True(together < apart - 0.5f, $"\"{pair}\": {together} px together, {apart} px apart");
    }

    [Fact]
    public void Latin_ligatures_are_shaped_in_a_font_that_has_them()
    {
        // DejaVu Sans ligates "fi"; a shaped line holds one glyph for the two letters
        using var fonts = new FontLibrary(new Dictionary<string, IReadOnlyList<string>> { ["default"] = [WindowOptions.DejaVuSans] });
        var line = Single(TextLayout.Make("fit", fonts.ChainFor(null), Size, float.PositiveInfinity, wrap: false));

        Assert.Equal(2, line.Glyphs.Count);
    }

    [Fact]
    public void A_chinese_bold_label_uses_the_bold_cjk_face_and_a_regular_one_the_regular()
    {
        // Made directly, because Layout uses only the chain for null. Face #2 is expected both
        // times, so the two results differ only in the font file.
        var bold = Single(TextLayout.Make("中文粗体", _fonts.ChainFor("bold"), Size, float.PositiveInfinity, wrap: false, "cn"));
        var regular = Single(TextLayout.Make("中文粗体", _fonts.ChainFor(null), Size, float.PositiveInfinity, wrap: false, "cn"));

        Assert.All(bold.Glyphs, g => Assert.Equal($"{WindowOptions.NotoCjkBold}#2", g.Face.Spec));
        Assert.All(regular.Glyphs, g => Assert.Equal($"{WindowOptions.NotoCjkRegular}#2", g.Face.Spec));
    }

    [Fact]
    public void Japanese_text_takes_the_japanese_forms_of_an_ideograph_and_chinese_the_chinese()
    {
        // 直 is drawn differently in Japan and in China; one face holds both, the language picks
        var japanese = Single(Layout("直", language: "ja")).Glyphs[0].Glyph;
        var chinese = Single(Layout("直", language: "cn")).Glyphs[0].Glyph;
        var withKana = Single(Layout("直す")).Glyphs[0].Glyph; // no language given: the kana tell

        Assert.NotEqual(chinese, japanese);
        Assert.Equal(japanese, withKana);
    }

    [Fact]
    public void Mixed_directions_are_ordered_by_the_bidirectional_algorithm()
    {
        // Positions in the string: "m" is 3, the Arabic word 7 to 9, and the "e" of "est" 11.
        const string text = "Le mot بيت est arabe";
        var line = Single(Layout(text));
        var arabic = line.Glyphs.Where(g => g.Cluster is >= 7 and <= 9).OrderBy(g => g.Cluster).ToArray();
        var before = line.Glyphs.Single(g => g.Cluster == 3); // "m"
        var after = line.Glyphs.Single(g => g.Cluster == 11); // "e" of "est"

        Assert.False(line.RightToLeft);
        Assert.True(before.X < arabic.Min(g => g.X) && arabic.Max(g => g.X) < after.X, "the Arabic word sits in its place in the French sentence");
        Assert.True(arabic[0].X > arabic[2].X, "and reads from the right");

        // Here Arabic leads, so the whole line runs right to left; its first word takes 0 to 4 and
        // "Cicerone" 6 to 13.
        var inArabic = Single(Layout("زوروا Cicerone اليوم", language: "ar"));
        var latin = inArabic.Glyphs.Where(g => g.Cluster is >= 6 and <= 13).ToArray();
        Assert.True(inArabic.RightToLeft);
        Assert.Equal(latin.OrderBy(g => g.Cluster).Select(g => g.X), latin.Select(g => g.X).Order()); // the Latin word reads left to right
        Assert.True(inArabic.Glyphs.Single(g => g.Cluster == 0).X > latin.Max(g => g.X), "the first Arabic word is on the right");
    }

    [Fact]
    public void Each_script_takes_its_own_face_and_punctuation_stays_with_its_letters()
    {
        var line = Single(Layout("Hello, עברית, हिन्दी, ไทย, 中文。"));
        // Takes the first, since one cluster may hold several glyphs. It throws when no glyph
        // carries the index, so an index asked for must start a cluster, as 14 does for the first
        // Devanagari letter.
        string FaceOf(int cluster) => Path.GetFileName(line.Glyphs.First(g => g.Cluster == cluster).Face.Path);

        Assert.Equal("NotoSans-Regular.ttf", FaceOf(0));
        Assert.Equal("NotoSansHebrew-Regular.ttf", FaceOf(7));
        Assert.Equal("NotoSansDevanagari-Regular.ttf", FaceOf(14));
        Assert.Equal("NotoSansThai-Regular.ttf", FaceOf(22));
        Assert.Equal("NotoSansCJK-Regular.ttc", FaceOf(27));
        Assert.Equal("NotoSansCJK-Regular.ttc", FaceOf(29)); // "。" drawn with the ideographs
        Assert.Equal("NotoSans-Regular.ttf", FaceOf(5)); // the comma after a Latin word
    }

    [Theory]
    [MemberData(nameof(LineBreakCases))]
    public void Lines_break_where_the_language_allows_and_fit_the_width(string language, string text, float ems)
    {
        // Ems times font size times EmPerPixel gives the width in layout units: 7.5 ems at size 40
        // is 300 × EmPerPixel.
        var width = ems * Size * TextLayout.EmPerPixel;
        var lines = Layout(text, width, language).Lines;

        Assert.True(lines.Count > 1, "the case needs several lines");
        // Spaces at a break may be dropped from the lines, so both sides are compared without
        // them; another lost or doubled character fails.
        Assert.Equal(text.Replace(" ", "", StringComparison.Ordinal), string.Concat(lines.Select(l => l.Text)).Replace(" ", "", StringComparison.Ordinal));
        // The lower bound catches empty lines; the 0.01 absorbs float rounding.
        Assert.All(lines, line => Assert.InRange(line.Width, 1, width + 0.01f));
        Assert.All(lines.Skip(1), line => Assert.DoesNotContain(line.Text[0], "!?:;,.»)、。，．！？：；」』）”’ゃゅょっぁぃぅぇぉァィゥェォッャュョー"));
        Assert.All(lines.SkipLast(1), line => Assert.DoesNotContain(line.Text[^1], "«(「『（“‘"));
        if (language == "fr")
        {
            var words = text.Split(' ');
            // A line that kept a space at either end would split into an empty word, which is not
            // among the text's words, and so would fail too.
            Assert.All(lines, line => Assert.All(line.Text.Split(' '), word => Assert.Contains(word, words))); // no word split
        }
        else
        {
            Assert.Contains(lines.SkipLast(1), line => char.IsLetter(line.Text[^1])); // some lines end between two letters
        }
    }

    [Fact]
    public void A_line_is_as_full_as_the_breaks_allow()
    {
        // five ideographs fit; the sixth character is "。", which cannot start the next line, so "五" goes with it
        var width = 5.2f * Size * TextLayout.EmPerPixel;
        var lines = Layout("一二三四五。六七八", width, "cn").Lines.Select(l => l.Text);

        // The second line holds five full-width characters, 5 ems within the 5.2 allowed; the
        // slack of 0.2 is too small for a sixth.
        Assert.Equal(["一二三四", "五。六七八"], lines);
    }

    [Theory]
    [InlineData("Anticonstitutionnellement", 3f)]
    [InlineData("Ein Donaudampfschifffahrtsgesellschaftskapitän kam", 4f)]
    public void A_word_wider_than_the_line_is_broken_between_letters_and_nothing_is_lost(string text, float ems)
    {
        var width = ems * Size * TextLayout.EmPerPixel;
        var lines = Layout(text, width, "fr").Lines;

        Assert.True(lines.Count > 2);
        // This check is what forces the long word apart: left whole, it would be far wider than
        // the line.
        Assert.All(lines, line => Assert.InRange(line.Width, 1, width + 0.01f));
        Assert.Equal(text.Replace(" ", "", StringComparison.Ordinal), string.Concat(lines.Select(l => l.Text)).Replace(" ", "", StringComparison.Ordinal));
    }

    [Fact]
    public void Line_feeds_make_paragraphs_and_each_reads_in_its_own_direction()
    {
        var lines = Layout("Bienvenue\n\nأهلا وسهلا", float.PositiveInfinity).Lines;

        // Two line feeds in a row leave an empty paragraph, which keeps a line of its own with no
        // width and reads left to right.
        Assert.Equal(["Bienvenue", "", "أهلا وسهلا"], lines.Select(l => l.Text));
        Assert.Equal([false, false, true], lines.Select(l => l.RightToLeft));
        Assert.Equal(0, lines[1].Width);
    }

    /// <summary>
    /// The last case needs a machine where /etc/hostname exists, or the warning would be about a
    /// missing file.
    /// </summary>
    [Theory]
    [InlineData("/no/such/font.ttf", "does not exist")]
    [InlineData(WindowOptions.NotoCjkRegular + "#12", "names no face of its file (it has 10)")]
    [InlineData("/etc/hostname", "is not a font file")]
    public void A_font_that_cannot_be_read_is_left_out_with_a_warning(string spec, string warning)
    {
        using var log = Cicerone.Platform.Logging.Log.Capture();
        // The readable font comes second, so the chain still has a face once the first is dropped.
        // The log is already being captured, whether the library loads fonts now or when a chain
        // is asked for.
        using var fonts = new FontLibrary(new Dictionary<string, IReadOnlyList<string>> { ["default"] = [spec, WindowOptions.DejaVuSans] });

        Assert.Equal([WindowOptions.DejaVuSans], fonts.ChainFor(null).Faces.Select(f => f.Spec));
        Assert.Contains(log.Warnings, line => line.Contains(warning, StringComparison.Ordinal));
        Assert.NotEmpty(Single(TextLayout.Make("Still drawn", fonts.ChainFor(null), Size, float.PositiveInfinity, wrap: false)).Glyphs);
    }

    /// <summary>
    /// Wrapping follows from the width: the default, infinity, keeps each paragraph on one line. A
    /// null language leaves the layout to judge by the text.
    /// </summary>
    private TextLayout Layout(string text, float width = float.PositiveInfinity, string? language = null) =>
        TextLayout.Make(text, _fonts.ChainFor(null), Size, width, wrap: !float.IsPositiveInfinity(width), language);

    /// <summary>
    /// Fails the test unless there is exactly one line, so an unexpected break shows up here.
    /// </summary>
    private static TextLine Single(TextLayout layout) => Assert.Single(layout.Lines);
}
