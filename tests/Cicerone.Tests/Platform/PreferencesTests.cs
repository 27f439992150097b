/*
 * Checks that a preference store keeps its values on disk across instances and copes with files it
 * cannot read or write. Each test sets values on one store and calls Flush, then opens a second
 * store on the same path, so what it reads back comes from the file and not from memory. The
 * failure cases prepare the directory by hand first, and those that expect a warning start
 * capturing the log before the step that should raise it.
 */
using Cicerone.Platform.Logging;
using Cicerone.Platform.Storage;

namespace Cicerone.Tests.Platform;

public sealed class PreferencesTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance for each test case, so the random name gives every case its own
    /// directory and parallel runs cannot meet in one file.
    /// </summary>
    private readonly string _directory = Path.Join(Path.GetTempPath(), "cicerone-tests", Guid.NewGuid().ToString("N"));

    private string FilePath => Path.Join(_directory, "preferences.json");

    public void Dispose()
    {
        // A case that writes nothing may leave no directory behind, and deleting a missing one
        // throws.
        if (Directory.Exists(_directory))
        {
            Directory.Delete(_directory, recursive: true);
        }
    }

    [Fact]
    public void Values_survive_a_restart_of_the_store_with_their_kinds()
    {
        var preferences = new Preferences(FilePath);
        preferences.SetString("url", "http://127.0.0.1:8080");
        preferences.SetInt("update-size", 3);
        preferences.SetInt("gone", 1);
        preferences.DeleteKey("gone");
        preferences.Flush();

        var reopened = new Preferences(FilePath);

        Assert.Equal("http://127.0.0.1:8080", reopened.GetString("url"));
        Assert.Equal(3, reopened.GetInt("update-size"));
        Assert.False(reopened.HasKey("gone"));
        // The key exists but holds the other kind, so the caller's fallback comes back: 7 here,
        // and "-" for the integer read as a string.
        Assert.Equal(7, reopened.GetInt("url", 7)); // a string is not an integer
        Assert.Equal("-", reopened.GetString("update-size", "-"));
    }

    [Fact]
    public void A_value_set_again_unchanged_writes_nothing_and_a_change_writes_the_file_whole()
    {
        var preferences = new Preferences(FilePath);
        preferences.SetInt("application-content-usable-en", 1);
        preferences.SetString("url", "http://back.office");
        preferences.Flush();
        // With the file gone, a write of any sort would bring it back, which makes its absence
        // after the second Flush proof that nothing was written.
        File.Delete(FilePath);

        preferences.SetInt("application-content-usable-en", 1);
        preferences.SetString("url", "http://back.office");
        preferences.Flush();
        Assert.False(File.Exists(FilePath));

        preferences.SetInt("application-content-usable-en", 0);
        preferences.Flush();
        var reopened = new Preferences(FilePath);
        // The address was not touched by the last change, so finding it shows that the write holds
        // all values. The fallback of 7 tells a stored 0 from a missing key.
        Assert.Equal(("http://back.office", 0), (reopened.GetString("url"), reopened.GetInt("application-content-usable-en", 7)));
    }

    [Fact]
    public void A_write_cut_short_by_a_crash_keeps_the_values_of_the_previous_write()
    {
        var preferences = new Preferences(FilePath);
        preferences.SetString("url", "http://before");
        preferences.Flush();
        // A crash in the middle of the next write leaves only a partial temporary file beside the store.
        File.WriteAllText(Path.Join(_directory, $".preferences.json.{Environment.ProcessId}.tmp"), "{\"url\": \"http://aft");

        var reopened = new Preferences(FilePath);

        Assert.Equal("http://before", reopened.GetString("url"));
        // The process id is unchanged, so the leftover bears this process's own temporary name,
        // and the next write must succeed in spite of it.
        reopened.SetString("url", "http://after");
        reopened.Flush();
        Assert.Equal("http://after", new Preferences(FilePath).GetString("url"));
    }

    [Fact]
    public void A_store_that_cannot_be_written_keeps_its_values_for_the_run_with_one_warning()
    {
        var preferences = new Preferences(FilePath);
        preferences.SetString("url", "http://before");
        preferences.Flush();
        // A directory where the store writes its next version: the write fails as on a full or read-only disk.
        Directory.CreateDirectory(Path.Join(_directory, $".preferences.json.{Environment.ProcessId}.tmp"));
        using var log = Log.Capture();

        preferences.SetString("url", "http://after");
        preferences.SetInt("application-content-usable-en", 1);
        // Must return without throwing. Two changes and this call yield a single warning between
        // them.
        preferences.Flush();

        Assert.Equal("http://after", preferences.GetString("url"));
        Assert.Equal(1, preferences.GetInt("application-content-usable-en"));
        Assert.StartsWith($"[Preferences]: cannot save {FilePath} (", Assert.Single(log.Warnings, w => w.StartsWith("[Preferences]", StringComparison.Ordinal)), StringComparison.Ordinal);
        Assert.Equal("http://before", new Preferences(FilePath).GetString("url"));
    }

    /// <summary>
    /// The cases are an object cut off in the middle, valid JSON whose root is an array, and a file
    /// with no content.
    /// </summary>
    [Theory]
    [InlineData("{\"url\": ")]
    [InlineData("[1, 2]")]
    [InlineData("")]
    public void A_corrupt_file_reads_as_empty_with_one_warning_and_is_kept_aside(string content)
    {
        Directory.CreateDirectory(_directory);
        File.WriteAllText(FilePath, content);
        using var log = Log.Capture();

        var preferences = new Preferences(FilePath);

        Assert.False(preferences.HasKey("url"));
        var warning = Assert.Single(log.Warnings, w => w.StartsWith("[Preferences]: ", StringComparison.Ordinal));
        Assert.Contains("starting with no preferences", warning);
        Assert.Equal(content, File.ReadAllText(FilePath + ".corrupt"));
    }

    [Fact]
    public void A_missing_file_reads_as_empty_without_a_warning()
    {
        using var log = Log.Capture();

        var preferences = new Preferences(FilePath);

        Assert.Equal("", preferences.GetString("url"));
        Assert.Equal(0, preferences.GetInt("usable"));
        Assert.DoesNotContain(log.Warnings, w => w.Contains(FilePath, StringComparison.Ordinal));
    }
}
