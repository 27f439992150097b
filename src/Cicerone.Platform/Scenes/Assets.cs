using Cicerone.Platform.Logging;
using Cicerone.Platform.Routines;

namespace Cicerone.Platform.Scenes;

/// <summary>
/// "Release unused assets": the stores of textures and clips register a releaser that frees what nobody
/// holds any more; a release runs at the end of the frame in which it was asked for.
/// </summary>
public sealed class Assets
{
    private readonly List<Func<int>> _releasers = [];
    private readonly List<AsyncOperation> _pending = [];

    /// <summary>Adds a releaser; it returns how many assets it freed.</summary>
    public void AddReleaser(Func<int> releaseUnused) => _releasers.Add(releaseUnused);

    public AsyncOperation ReleaseUnusedAssetsAsync()
    {
        var operation = new AsyncOperation();
        _pending.Add(operation);
        return operation;
    }

    internal void RunPendingReleases()
    {
        if (_pending.Count == 0)
        {
            return;
        }

        var freed = _releasers.Sum(release => release());
        if (freed > 0)
        {
            Log.Info($"[Assets]: released {freed} unused assets");
        }

        foreach (var operation in _pending.ToArray())
        {
            operation.Complete();
        }

        _pending.Clear();
    }
}
