/*
 * Pins how FileList turns the JSON of allFiles.json into entries, and how DiskCheck then compares
 * those entries with a directory. ReadAll goes over the scenarios and can demand sizes;
 * ReadScenario reads one and does not. A wrong structure throws for the whole list, while a bad
 * size value only marks its own entry.
 */
using System.Text.Json.Nodes;
using Cicerone.Sync;

namespace Cicerone.Tests.Sync;

public sealed class FileListTests
{
    /// <summary>
    /// The two forms agree only when globalPath ends with a slash and p has none in front. Without
    /// the slash, plain concatenation gives "/data/ta.jpg"; a rooted p replaces globalPath when
    /// joined, but follows it after a double slash when concatenated.
    /// </summary>
    [Theory]
    [InlineData("/data/t/", "a.jpg", "/data/t/a.jpg", "/data/t/a.jpg")]
    [InlineData("/data/t", "a.jpg", "/data/t/a.jpg", "/data/ta.jpg")]
    [InlineData("/data/t/", "/other/a.jpg", "/other/a.jpg", "/data/t//other/a.jpg")]
    public void The_synchronization_joins_paths_while_the_update_size_concatenates_them(string globalPath, string p, string joined, string plain)
    {
        var list = JsonNode.Parse("{\"scenarios\": {\"s\": {\"globalPath\": \"" + globalPath + "\", \"files\": [{\"p\": \"" + p + "\", \"size\": 1}]}}}");

        var file = Assert.Single(FileList.ReadScenario(list, "s")!);

        Assert.Equal(joined, file.ContentPath);
        Assert.Equal(plain, file.PlainPath);
    }

    [Theory]
    [InlineData("3", 3UL)]
    [InlineData("\"42\"", 42UL)]
    [InlineData("18446744073709551615", ulong.MaxValue)]
    public void Sizes_are_unsigned_64_bit_numbers_or_digit_strings(string size, ulong expected)
    {
        // The size is spliced in as raw JSON, so the quotes in the row decide whether it is a
        // number or a string.
        var list = JsonNode.Parse("""{"scenarios": {"s": {"globalPath": "/", "files": [{"p": "a", "size": """ + size + "}]}}}");

        Assert.Equal(expected, Assert.Single(FileList.ReadAll(list, requireSizes: true)).Size);
    }

    /// <summary>
    /// The rows go inwards from the root to a file entry. The last one depends on requireSizes,
    /// since ReadScenario accepts an entry without a size.
    /// </summary>
    [Theory]
    [InlineData("""[]""", "the list has no \"scenarios\" object")]
    [InlineData("""{"scenarios": []}""", "the list has no \"scenarios\" object")]
    [InlineData("""{"scenarios": {"s": {"files": []}}}""", "\"s\" has no \"globalPath\" text")]
    [InlineData("""{"scenarios": {"s": {"globalPath": "/", "files": {}}}}""", "\"s\" has no \"files\" array")]
    [InlineData("""{"scenarios": {"s": {"globalPath": "/", "files": [{"size": 1}]}}}""", "a file of \"s\" has no \"p\" text")]
    [InlineData("""{"scenarios": {"s": {"globalPath": "/", "files": [{"p": "a", "size": 1, "language": 3}]}}}""", "the file \"a\" of \"s\" has a \"language\" that is not text")]
    [InlineData("""{"scenarios": {"s": {"globalPath": "/", "files": [{"p": "a"}]}}}""", "the file \"a\" of \"s\" has no integer \"size\"")]
    public void A_list_that_lacks_a_member_where_it_is_read_is_malformed(string json, string message)
    {
        var error = Assert.Throws<FormatException>(() => FileList.ReadAll(JsonNode.Parse(json), requireSizes: true));

        Assert.Equal(message, error.Message);
    }

    [Theory]
    [InlineData("\"6717x\"")]
    [InlineData("-5")]
    [InlineData("33062.5")]
    [InlineData("\"\"")]
    [InlineData("true")]
    [InlineData("[1]")]
    public void A_size_that_is_no_byte_count_spoils_its_own_entry_only(string size)
    {
        var list = JsonNode.Parse("""{"scenarios": {"s": {"globalPath": "/", "files": [{"p": "a", "size": """ + size + """}, {"p": "b", "size": "3"}]}}}""");
        // Both files hold 3 bytes, so "b" matches its size of "3" and "a" can only be refused for
        // its bad size.
        var directory = Directory.CreateTempSubdirectory("cicerone-tests-").FullName;
        File.WriteAllText(Path.Join(directory, "a"), "abc");
        File.WriteAllText(Path.Join(directory, "b"), "abc");

        var files = FileList.ReadAll(list, requireSizes: true);

        Assert.Equal($"its \"size\" {JsonNode.Parse(size)!.ToJsonString()} is not a non-negative integer", files[0].Problem);
        Assert.Null(files[0].Size);
        Assert.False(DiskCheck.IsPresent(files[0], directory)); // a file is there, but nothing tells it is the one listed
        Assert.Equal(new FileListEntry("/b", "/b", 3, null), files[1]);
        Assert.True(DiskCheck.IsPresent(files[1], directory));
        // The bad entry counts as one missing file but adds 0 bytes, because its size is unknown.
        Assert.Equal(new DiskGap(1, 0), DiskCheck.Gap(files, directory, "en"));
        Directory.Delete(directory, recursive: true);
    }

    [Fact]
    public void Selection_is_by_exact_language_and_the_synchronization_does_not_read_sizes()
    {
        var list = JsonNode.Parse("""{"scenarios": {"s": {"globalPath": "/", "files": [{"p": "a"}, {"p": "b", "language": "fr"}, {"p": "c", "language": "FR"}]}}}""");

        var files = FileList.ReadScenario(list, "s")!;

        // "a" has no language and goes with any; "FR" differs from "fr" by case and is left out.
        Assert.Equal(["/a", "/b"], files.Where(f => FileList.IsSelected(f, "fr")).Select(f => f.ContentPath));
        // An absent scenario gives null, which callers can tell from a scenario with no files.
        Assert.Null(FileList.ReadScenario(list, "missing"));
    }
}
