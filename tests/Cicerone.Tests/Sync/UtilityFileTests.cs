using Cicerone.Sync;

namespace Cicerone.Tests.Sync;

public sealed class UtilityFileTests : IDisposable
{
    private readonly string _root = Path.Join(Path.GetTempPath(), "cicerone-tests", "files-" + Guid.NewGuid().ToString("N"));

    public void Dispose()
    {
        if (Directory.Exists(_root))
        {
            Directory.Delete(_root, recursive: true);
        }
    }

    [Fact]
    public void CreateDirectoryEmptiesAFullDirectoryAndMakesAMissingOneWithItsParents()
    {
        var full = Path.Join(_root, "full");
        Directory.CreateDirectory(Path.Join(full, "sub"));
        File.WriteAllText(Path.Join(full, "a.txt"), "a");
        File.WriteAllText(Path.Join(full, "sub", "b.txt"), "b");
        var missing = Path.Join(_root, "x", "y", "z");

        Utility.CreateDirectory(full);
        Utility.CreateDirectory(missing);

        Assert.True(Utility.IsDirectoryEmpty(full));
        Assert.True(Utility.IsDirectoryEmpty(missing));
    }

    [Fact]
    public void CreateFileEmptiesAnExistingFileAndMakesMissingDirectories()
    {
        var existing = Path.Join(_root, "old.json");
        Directory.CreateDirectory(_root);
        File.WriteAllText(existing, "previous content");
        var deep = Path.Join(_root, "data", "scenarios", "allConfs.json");

        Utility.CreateFile(existing);
        Utility.CreateFile(deep);

        Assert.Equal(0, new FileInfo(existing).Length);
        Assert.Equal(0, new FileInfo(deep).Length);
    }

    [Fact]
    public void IsDirectoryEmptySeesASubdirectoryAndFailsOnAMissingPath()
    {
        var withSubdirectory = Path.Join(_root, "parent");
        Directory.CreateDirectory(Path.Join(withSubdirectory, "child"));

        Assert.False(Utility.IsDirectoryEmpty(withSubdirectory));
        Assert.True(Utility.IsDirectoryEmpty(Path.Join(withSubdirectory, "child")));
        Assert.Throws<DirectoryNotFoundException>(() => Utility.IsDirectoryEmpty(Path.Join(_root, "nowhere")));
    }

    [Theory]
    [InlineData("<p class=\"intro\">Bonjour</p>", "Bonjour")]
    [InlineData("<span style='x'>a</span><div>b</div><strong>c</strong>", "abc")]
    [InlineData("line one<br>line two<br/>line three<br />end", "line one\nline two\nline three\nend")]
    [InlineData("Fish &amp; chips", "Fish & chips")]
    [InlineData("say &#34;hi", "say &hi")]
    [InlineData("caf&#233; cr&#232;me", "caf crme")]
    [InlineData("empty &#; reference", "empty  reference")]
    [InlineData("double &amp;#233; escaped", "double  escaped")]
    [InlineData("<P>upper</P><BR>", "<P>upper</P><BR>")]
    [InlineData("<em>kept</em> &nbsp; &lt;", "<em>kept</em> &nbsp; &lt;")]
    [InlineData("<pre>pre starts with p</pre>", "pre starts with p")]
    [InlineData("", "")]
    public void ClearStringCleansTheBackOfficeMarkup(string toClear, string expected) =>
        Assert.Equal(expected, Utility.ClearString(toClear));
}
