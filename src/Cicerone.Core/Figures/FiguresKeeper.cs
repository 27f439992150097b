using System.Collections;
using Cicerone.Platform.Logging;
using Cicerone.Platform.Routines;
using Cicerone.Platform.Scenes;

namespace Cicerone.Figures;

/// <summary>
/// Keeps the engine's visitor figures in the persistent directory: reads the file at start, then every
/// <see cref="SaveSeconds"/> writes what changed, whole and off the main thread, and once more when it is
/// destroyed (at quit). A crash loses at most the counts of the last save period, never the file. A file that
/// cannot be read is a warning: it is put aside and the counting starts afresh.
/// </summary>
public sealed class FiguresKeeper : SingleInstance<FiguresKeeper>
{
    public const float SaveSeconds = 60;
    private const string Tag = "[Figures]: ";

    private Task _loading = Task.CompletedTask;
    private Task _writing = Task.CompletedTask;
    private long _savedVersion;
    private bool _writeFailed;

    /// <summary>The file; the persistent directory's figures.csv when left empty.</summary>
    public string FilePath { get; set; } = "";

    private VisitorFigures Figures => VisitorFigures.Of(Engine);

    /// <summary>Writes now what changed, on a worker; the returned task ends with the write.</summary>
    public Task SaveInBackground()
    {
        if (!_writing.IsCompleted || !_loading.IsCompleted || Figures.Counts.Version == _savedVersion)
        {
            return _writing;
        }

        var counts = Figures.Counts;
        counts.DropOldDays(DateOnly.FromDateTime(Figures.Now));
        var version = counts.Version;
        var rows = counts.Rows();
        _writing = Task.Run(() => Write(rows, version));
        return _writing;
    }

    protected override void AwakeInstance()
    {
        if (FilePath.Length == 0)
        {
            FilePath = Path.Join(Engine.Paths.PersistentDirectory, FiguresFile.Name);
        }

        var path = FilePath;
        var counts = Figures.Counts;
        _loading = Task.Run(() => Load(path, counts));
    }

    protected override void Start() => StartRoutine(SaveEveryPeriod());

    protected override void DestroyInstance()
    {
        // At quit: the last counts go to disk before the process ends.
        _loading.Wait();
        _writing.Wait();
        SaveInBackground().Wait();
    }

    private IEnumerator SaveEveryPeriod()
    {
        yield return new WaitForTask(_loading);
        while (true)
        {
            yield return new WaitForSeconds(SaveSeconds);
            yield return new WaitForTask(SaveInBackground());
        }
    }

    private static void Load(string path, FigureCounts counts)
    {
        try
        {
            foreach (var row in FiguresFile.Read(path))
            {
                counts.Add(row.Key, row.Count);
            }
        }
        catch (FormatException error)
        {
            PutAside(path, error.Message);
        }
        catch (Exception error) when (error is IOException or UnauthorizedAccessException)
        {
            Log.Warning($"{Tag}{path} cannot be read ({error.Message}): counting starts afresh, and the file is replaced at the next save");
        }
    }

    private static void PutAside(string path, string why)
    {
        var aside = FiguresFile.DamagedPath(path);
        try
        {
            File.Move(path, aside, overwrite: true);
            Log.Warning($"{Tag}{path} is damaged ({why}): it is kept as {aside} and counting starts afresh");
        }
        catch (Exception error) when (error is IOException or UnauthorizedAccessException)
        {
            Log.Warning($"{Tag}{path} is damaged ({why}) and cannot be put aside ({error.Message}): counting starts afresh, and the file is replaced at the next save");
        }
    }

    private void Write(IReadOnlyList<FigureRow> rows, long version)
    {
        try
        {
            FiguresFile.Write(FilePath, rows);
            _savedVersion = version;
            if (_writeFailed)
            {
                _writeFailed = false;
                Log.Info($"{Tag}{FilePath} is written again");
            }
        }
        catch (Exception error) when (error is IOException or UnauthorizedAccessException)
        {
            if (!_writeFailed)
            {
                _writeFailed = true;
                Log.Warning($"{Tag}{FilePath} cannot be written ({error.Message}): the counts stay in memory and the write is tried again every {SaveSeconds:0} s");
            }
        }
    }
}
