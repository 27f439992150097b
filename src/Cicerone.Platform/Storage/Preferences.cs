using System.Text.Json;
using System.Text.Json.Nodes;
using Cicerone.Platform.Logging;
using Cicerone.Platform.Loop;

namespace Cicerone.Platform.Storage;

/// <summary>
/// String and integer values by key, kept in a JSON file that is rewritten whole (through a temporary file
/// and a rename) after every change. The file is written off the caller's thread, the latest values first
/// when several changes wait, because a write waits for the disk, and a disk busy with downloads can hold it
/// for longer than a frame; <see cref="Flush"/> waits for it. A missing file reads as empty; so does a corrupt
/// one, with one warning, and it is kept aside as "*.corrupt" rather than overwritten. A file that cannot be
/// written (a full or read-only disk) keeps the values in memory for the run, with one warning that says why.
/// </summary>
public sealed class Preferences
{
    private readonly string _path;
    private readonly Dictionary<string, JsonValue> _values;
    private readonly Lock _writing = new();
    private string? _unwritten;
    private Task _writer = Task.CompletedTask;
    private bool _writerRunning;
    private bool _saveFailing;
    private readonly LoopThread? _thread;

    /// <param name="thread">The engine's loop thread, which alone reads and writes them; none for a file read apart.</param>
    public Preferences(string path, LoopThread? thread = null)
    {
        _path = path;
        _thread = thread;
        _values = Load(path);
    }

    public bool HasKey(string key)
    {
        _thread?.Check(this);
        return _values.ContainsKey(key);
    }

    public string GetString(string key, string defaultValue = "")
    {
        _thread?.Check(this);
        return _values.TryGetValue(key, out var value) && value.TryGetValue<string>(out var text) ? text : defaultValue;
    }

    public int GetInt(string key, int defaultValue = 0)
    {
        _thread?.Check(this);
        return _values.TryGetValue(key, out var value) && value.GetValueKind() == JsonValueKind.Number
            && value.TryGetValue<int>(out var number) ? number : defaultValue;
    }

    public void SetString(string key, string value) => Set(key, JsonValue.Create(value));

    public void SetInt(string key, int value) => Set(key, JsonValue.Create(value));

    public void DeleteKey(string key)
    {
        _thread?.Check(this);
        if (_values.Remove(key))
        {
            Save();
        }
    }

    private void Set(string key, JsonValue value)
    {
        _thread?.Check(this);
        if (_values.TryGetValue(key, out var held) && JsonNode.DeepEquals(held, value))
        {
            return; // nothing changes: the file is not written again (each write waits for the disk)
        }

        _values[key] = value;
        Save();
    }

    /// <summary>Waits until every change so far is in the file (or has failed to be, with its warning).</summary>
    public void Flush()
    {
        Task writer;
        lock (_writing)
        {
            writer = _writer;
        }

        writer.Wait();
    }

    private void Save()
    {
        var document = new JsonObject();
        foreach (var (key, value) in _values)
        {
            document[key] = value.DeepClone();
        }

        var text = document.ToJsonString(new JsonSerializerOptions { WriteIndented = true });
        lock (_writing)
        {
            _unwritten = text;
            if (!_writerRunning)
            {
                _writerRunning = true;
                _writer = Task.Run(WriteUnwritten);
            }
        }
    }

    /// <summary>Writes the latest values until none wait; one writer at a time, so the file only moves forward.</summary>
    private void WriteUnwritten()
    {
        while (true)
        {
            string? text;
            lock (_writing)
            {
                (text, _unwritten) = (_unwritten, null);
                if (text is null)
                {
                    _writerRunning = false;
                    return;
                }
            }

            Write(text);
        }
    }

    private void Write(string text)
    {
        try
        {
            AtomicFile.WriteAllText(_path, text);
            _saveFailing = false;
        }
        catch (Exception error) when (error is IOException or UnauthorizedAccessException)
        {
            if (!_saveFailing)
            {
                Log.Warning($"[Preferences]: cannot save {_path} ({error.Message}); the values are kept for this run only");
            }

            _saveFailing = true;
        }
    }

    private static Dictionary<string, JsonValue> Load(string path)
    {
        var values = new Dictionary<string, JsonValue>(StringComparer.Ordinal);
        if (!File.Exists(path))
        {
            return values;
        }

        try
        {
            var document = JsonNode.Parse(File.ReadAllText(path)) as JsonObject
                ?? throw new JsonException("the file does not hold a JSON object");
            foreach (var (key, node) in document)
            {
                if (node is JsonValue value)
                {
                    values[key] = (JsonValue)value.DeepClone();
                }
            }
        }
        catch (Exception error) when (error is JsonException or IOException or UnauthorizedAccessException or InvalidOperationException)
        {
            Log.Warning($"[Preferences]: {path} cannot be read ({error.Message}); starting with no preferences");
            KeepAside(path);
            values.Clear();
        }

        return values;
    }

    private static void KeepAside(string path)
    {
        try
        {
            File.Move(path, path + ".corrupt", overwrite: true);
        }
        catch (Exception error) when (error is IOException or UnauthorizedAccessException)
        {
            Log.Warning($"[Preferences]: {path} cannot be kept aside ({error.Message})");
        }
    }
}
