/*
 * Keeps the registered scene builders and the loaded scenes, and replaces the latter on request.
 * Asynchronous loads and unloads queue an action with its AsyncOperation; RunPendingOperations
 * runs them in the order asked and completes each. LoadScene skips the queue, but both ways of
 * loading end in Replace, which unloads the old scenes before it builds the new one. While a
 * builder runs, _building directs new objects into its scene; otherwise they join ActiveScene.
 */
using Cicerone.Platform.Logging;
using Cicerone.Platform.Routines;

namespace Cicerone.Platform.Scenes;

/// <summary>
/// Scenes are builder functions registered by build index and name. Loading one replaces the loaded scenes at
/// the end of the frame in which it was asked for; objects marked to survive stay.
/// </summary>
public sealed class SceneManager
{
    private readonly Engine _engine;
    private readonly Dictionary<int, SceneEntry> _byIndex = [];
    private readonly List<Scene> _loaded = [];
    private readonly List<(Action Run, AsyncOperation Operation)> _pending = [];
    private Scene? _building;

    internal SceneManager(Engine engine)
    {
        _engine = engine;
        // Kept out of _loaded, so Replace passes it over and its objects stay.
        SurvivingScene = new Scene("Surviving", -1);
        ActiveScene = new Scene("Start", -1);
        _loaded.Add(ActiveScene);
    }

    public Scene ActiveScene { get; private set; }

    public IReadOnlyList<Scene> LoadedScenes => _loaded;

    /// <summary>Holds the roots of objects that survive scene changes.</summary>
    public Scene SurvivingScene { get; }

    internal Scene SceneForNewObjects => _building ?? ActiveScene;

    public void Register(int buildIndex, string name, Action<Scene> build)
    {
        ArgumentNullException.ThrowIfNull(build);
        // Registering an index again overwrites its entry; loads already queued keep the entry
        // they captured.
        _byIndex[buildIndex] = new SceneEntry(buildIndex, name, build);
    }

    public bool IsRegistered(int buildIndex) => _byIndex.ContainsKey(buildIndex);

    /// <summary>Replaces the loaded scenes by a new copy of scene <paramref name="buildIndex"/>, at the end of the frame.</summary>
    public AsyncOperation LoadSceneAsync(int buildIndex) =>
        QueueLoad(_byIndex.GetValueOrDefault(buildIndex), $"build index {buildIndex}");

    /// <summary>
    /// Names need not be unique: the first match found among the entries is taken.
    /// </summary>
    public AsyncOperation LoadSceneAsync(string name) =>
        QueueLoad(_byIndex.Values.FirstOrDefault(e => e.Name == name), $"name \"{name}\"");

    /// <summary>Loads a scene at once; used at start-up, before the first frame.</summary>
    public void LoadScene(int buildIndex)
    {
        var entry = _byIndex.GetValueOrDefault(buildIndex)
            ?? throw new InvalidOperationException($"No scene is registered with build index {buildIndex}");
        Replace(entry);
    }

    public AsyncOperation UnloadSceneAsync(Scene scene)
    {
        var operation = new AsyncOperation();
        _pending.Add((() => Unload(scene), operation));
        return operation;
    }

    internal bool HasPendingOperations => _pending.Count > 0;

    internal void RunPendingOperations()
    {
        while (_pending.Count > 0)
        {
            var (run, operation) = _pending[0];
            // Taken off before it runs, so one that throws is not run again. Operations queued
            // meanwhile join the end and run in this same call.
            _pending.RemoveAt(0);
            run();
            operation.Complete();
        }
    }

    private AsyncOperation QueueLoad(SceneEntry? entry, string description)
    {
        var operation = new AsyncOperation();
        // An unknown scene gives an already completed operation that carries the error, where
        // LoadScene throws.
        if (entry is null)
        {
            var error = $"no scene is registered with {description}";
            Log.Warning($"[SceneManager]: cannot load the scene: {error}");
            operation.Complete(error);
            return operation;
        }

        _pending.Add((() => Replace(entry), operation));
        return operation;
    }

    private void Replace(SceneEntry entry)
    {
        // Walks a copy because Unload edits _loaded.
        foreach (var scene in _loaded.ToArray())
        {
            Unload(scene);
        }

        var loaded = new Scene(entry.Name, entry.BuildIndex);
        _loaded.Add(loaded);
        ActiveScene = loaded;
        _building = loaded;
        try
        {
            _engine.BuildDeferred(() => entry.Build(loaded));
        }
        finally
        {
            // Reset even when the builder throws; otherwise new objects would keep joining this
            // scene after a later unload.
            _building = null;
        }

        Log.Info($"[SceneManager]: scene \"{entry.Name}\" loaded");
    }

    private void Unload(Scene scene)
    {
        scene.DestroyAll();
        _loaded.Remove(scene);
        if (ActiveScene == scene)
        {
            // With A and B loaded and A active, unloading A makes B active. With none left, a new
            // scene is added, so new objects still have one to join.
            ActiveScene = _loaded.LastOrDefault() ?? new Scene("Empty", -1);
            if (!_loaded.Contains(ActiveScene))
            {
                _loaded.Add(ActiveScene);
            }
        }
    }

    private sealed record SceneEntry(int BuildIndex, string Name, Action<Scene> Build);
}
