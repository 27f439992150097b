/*
 * Exercises the directory and file helpers of Utility on the real disk, below a temporary root
 * with a random name. The tests set up their starting state with System.IO, call the helper, then
 * look at what is left on disk. xUnit builds a new instance for each test, so no two tests share a
 * root, and Dispose removes it afterwards.
 */
using Cicerone.Sync;

namespace Cicerone.Tests.Sync;

public sealed class UtilityFileTests : IDisposable
{
    private readonly string _root = Path.Join(Path.GetTempPath(), "cicerone-tests", "files-" + Guid.NewGuid().ToString("N"));

    public void Dispose()
    {
        // A test that fails before it creates anything leaves no root, and Directory.Delete throws
        // on a missing path.
        if (Directory.Exists(_root))
        {
            Directory.Delete(_root, recursive: true);
        }
    }

    [Fact]
    public void Create_directory_empties_a_full_directory_and_makes_a_missing_one_with_its_parents()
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
    public void Create_file_empties_an_existing_file_and_makes_missing_directories()
    {
        var existing = Path.Join(_root, "old.json");
        Directory.CreateDirectory(_root);
        File.WriteAllText(existing, "previous content");
        var deep = Path.Join(_root, "data", "scenarios", "allConfs.json");

        Utility.CreateFile(existing);
        Utility.CreateFile(deep);

        // Length throws for a file that does not exist, so zero proves both that the file is there
        // and that it is empty.
        Assert.Equal(0, new FileInfo(existing).Length);
        Assert.Equal(0, new FileInfo(deep).Length);
    }

    [Fact]
    public void Is_directory_empty_sees_a_subdirectory_and_fails_on_a_missing_path()
    {
        var withSubdirectory = Path.Join(_root, "parent");
        Directory.CreateDirectory(Path.Join(withSubdirectory, "child"));

        Assert.False(Utility.IsDirectoryEmpty(withSubdirectory));
        Assert.True(Utility.IsDirectoryEmpty(Path.Join(withSubdirectory, "child")));
        Assert.Throws<DirectoryNotFoundException>(() => Utility.IsDirectoryEmpty(Path.Join(_root, "nowhere")));
    }
}
