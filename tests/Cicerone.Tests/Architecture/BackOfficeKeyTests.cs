using System.Text.RegularExpressions;
using Cicerone.Fetching;

namespace Cicerone.Tests.Architecture;

/// <summary>The back office's address has one home: no other source writes the preference keys that hold it.</summary>
public sealed partial class BackOfficeKeyTests
{
    // JSON members that happen to share a key's spelling: a match payload's picture and the status report.
    private static readonly string[] SameSpellingElsewhere =
    [
        Path.Join("src", "Cicerone.Core", "Match", "OrvikAIUtility.cs"),
        Path.Join("src", "Cicerone.App", "Provisioning", "KioskStatus.cs"),
    ];

    [Fact]
    public void No_source_but_the_address_owner_spells_the_address_keys()
    {
        var root = Sources.Root();
        var owner = Path.Join("src", "Cicerone.Core", "Fetching", nameof(BackOfficeAddress) + ".cs");
        var spelled = Sources.Files(Path.Join(root, "src"))
            .Select(file => Path.GetRelativePath(root, file))
            .Where(file => file != owner)
            .SelectMany(file => KeyLiteral().Matches(Sources.Code(File.ReadAllText(Path.Join(root, file))))
                .Select(literal => (File: file, Key: literal.Value)))
            .Where(found => !(found.Key == "\"url\"" && SameSpellingElsewhere.Contains(found.File)))
            .Select(found => $"{found.File} spells {found.Key}")
            .ToList();

        Assert.True(spelled.Count == 0, "the address keys are spelled outside " + owner + ":\n" + string.Join("\n", spelled));
    }

    public static TheoryData<string, string[]> Spellings => new()
    {
        { "var a = \"file://\" + p.GetString(\"url\", \"\");", ["\"url\""] },
        { "// p.GetString(\"url\") in a comment\n/* and \"hostUrl\"\n in another */ var b = 1;", [] },
        { "var c = '\"'; var d = @\"a \"\"quote\"\" // \" + \"hostUrl\";", ["\"hostUrl\""] },
        { "var e = \"\"\"\n  // \"url\" inside a raw literal is code\n  \"\"\";", ["\"url\""] },
    };

    /// <summary>The scan itself: what it counts as spelling a key, and what not.</summary>
    [Theory]
    [MemberData(nameof(Spellings))]
    public void A_key_is_spelled_in_code_and_literals_not_in_comments(string source, string[] expected) =>
        Assert.Equal(expected, KeyLiteral().Matches(Sources.Code(source)).Select(found => found.Value));

    [GeneratedRegex("\"(url|hostUrl)\"")]
    private static partial Regex KeyLiteral();
}
