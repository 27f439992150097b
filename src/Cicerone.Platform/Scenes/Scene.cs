/*
 * Keeps the ordered list of root objects, which SceneObject updates as objects are created,
 * reparented, reordered or destroyed. DestroyAll empties the scene and marks it unloaded.
 */
namespace Cicerone.Platform.Scenes;

/// <summary>A loaded scene: its name, build index and root objects.</summary>
public sealed class Scene
{
    private readonly List<SceneObject> _roots = [];

    internal Scene(string name, int buildIndex)
    {
        Name = name;
        BuildIndex = buildIndex;
    }

    public string Name { get; }

    /// <summary>The index the scene was registered with; -1 for the start scene and for surviving objects.</summary>
    public int BuildIndex { get; }

    public bool IsLoaded { get; internal set; } = true;

    public IReadOnlyList<SceneObject> RootObjects => _roots;

    internal void AddRoot(SceneObject root, int index = -1)
    {
        // An index out of range, such as the default -1, appends.
        if (index < 0 || index > _roots.Count)
        {
            _roots.Add(root);
        }
        else
        {
            _roots.Insert(index, root);
        }
    }

    internal void RemoveRoot(SceneObject root) => _roots.Remove(root);

    internal void MoveRoot(SceneObject root, int index)
    {
        _roots.Remove(root);
        // Clamped after the removal: with three roots, int.MaxValue becomes 2, the last place.
        _roots.Insert(Math.Clamp(index, 0, _roots.Count), root);
    }

    internal int IndexOfRoot(SceneObject root) => _roots.IndexOf(root);

    internal void DestroyAll()
    {
        // Iterates over a copy because DestroyNow detaches each root, which removes it from this
        // list.
        foreach (var root in _roots.ToArray())
        {
            root.DestroyNow();
        }

        _roots.Clear();
        IsLoaded = false;
    }

    public override string ToString() => $"{Name} ({BuildIndex})";
}
