using Cicerone.Platform.UI;

namespace Cicerone.Platform.Scenes;

/// <summary>
/// A node of a scene: a name, an active flag, a parent and children, components, and a rectangle for layout.
/// A new object is a root of the active scene until it is given a parent.
/// </summary>
public sealed class SceneObject
{
    private readonly List<SceneObject> _children = [];
    private readonly List<Component> _components = [];
    private bool _activeSelf = true;

    public SceneObject(string name = "Object")
        : this(Engine.Current, name)
    {
    }

    public SceneObject(Engine engine, string name = "Object")
    {
        Engine = engine;
        Name = name;
        engine.LoopThread.Check(this, "new");
        Rect = new RectTransform(this);
        ActiveInHierarchy = true;
        IsLive = engine.RegisterNewObject(this);
        Scene = engine.Scenes.SceneForNewObjects;
        Scene.AddRoot(this);
    }

    public Engine Engine { get; }

    public string Name { get; set; }

    public RectTransform Rect { get; }

    public SceneObject? Parent { get; private set; }

    public IReadOnlyList<SceneObject> Children => _children;

    public IReadOnlyList<Component> Components => _components;

    /// <summary>The scene of this object's root.</summary>
    public Scene Scene
    {
        get => Parent?.Scene ?? field;
        private set;
    }

    public bool ActiveSelf => _activeSelf;

    /// <summary>Active itself and under active parents.</summary>
    public bool ActiveInHierarchy { get; private set; }

    /// <summary>Marked for destruction at the end of the frame, or already destroyed.</summary>
    public bool IsDestroyPending { get; private set; }

    public bool IsDestroyed { get; private set; }

    /// <summary>False while a template or scene builder is still putting the object together.</summary>
    internal bool IsLive { get; private set; }

    public string Path => Parent is null ? Name : $"{Parent.Path}/{Name}";

    public int SiblingIndex => Parent?._children.IndexOf(this) ?? Scene.IndexOfRoot(this);

    public T AddComponent<T>(Action<T>? configure = null)
        where T : Component, new()
    {
        ThrowIfDestroyed();
        Engine.LoopThread.Check(this);
        var component = new T { SceneObject = this };
        configure?.Invoke(component);
        _components.Add(component);
        Engine.Components.Refresh(component);
        return component;
    }

    public T? GetComponent<T>()
        where T : class
    {
        foreach (var component in _components)
        {
            if (component is T match)
            {
                return match;
            }
        }

        return null;
    }

    public T RequireComponent<T>()
        where T : class =>
        GetComponent<T>() ?? throw new InvalidOperationException($"\"{Path}\" has no {typeof(T).Name}");

    /// <summary>This object's and its descendants' components of a type, in tree order.</summary>
    public IEnumerable<T> GetComponentsInChildren<T>(bool includeInactive = false)
        where T : class
    {
        if (!includeInactive && !ActiveInHierarchy)
        {
            yield break;
        }

        foreach (var component in _components)
        {
            if (component is T match)
            {
                yield return match;
            }
        }

        foreach (var child in _children.ToArray())
        {
            foreach (var match in child.GetComponentsInChildren<T>(includeInactive))
            {
                yield return match;
            }
        }
    }

    public T? GetComponentInChildren<T>(bool includeInactive = false)
        where T : class => GetComponentsInChildren<T>(includeInactive).FirstOrDefault();

    /// <summary>The first descendant with this name, or a slash-separated path of names ("Bar/Fill").</summary>
    public SceneObject? Find(string path)
    {
        var current = this;
        foreach (var name in path.Split('/'))
        {
            current = current.FindDescendant(name);
            if (current is null)
            {
                return null;
            }
        }

        return current;
    }

    public void SetActive(bool active)
    {
        Engine.LoopThread.Check(this);
        if (_activeSelf == active || IsDestroyed)
        {
            return;
        }

        _activeSelf = active;
        RefreshActivation();
    }

    /// <summary>Moves the object under <paramref name="parent"/> (null: a root of its scene) at the given place.</summary>
    public void SetParent(SceneObject? parent, int index = -1)
    {
        ThrowIfDestroyed();
        Engine.LoopThread.Check(this);
        for (var ancestor = parent; ancestor is not null; ancestor = ancestor.Parent)
        {
            if (ancestor == this)
            {
                throw new InvalidOperationException($"\"{Path}\" cannot become a child of its own descendant");
            }
        }

        var scene = Scene;
        Detach();
        if (parent is null)
        {
            Scene = scene;
            scene.AddRoot(this, index);
        }
        else
        {
            Parent = parent;
            parent._children.Insert(index < 0 || index > parent._children.Count ? parent._children.Count : index, this);
        }

        RefreshActivation();
    }

    public void SetSiblingIndex(int index)
    {
        Engine.LoopThread.Check(this);
        if (Parent is { } parent)
        {
            parent._children.Remove(this);
            parent._children.Insert(Math.Clamp(index, 0, parent._children.Count), this);
        }
        else
        {
            Scene.MoveRoot(this, index);
        }
    }

    public void SetAsLastSibling() => SetSiblingIndex(int.MaxValue);

    /// <summary>Marks the object and its children for destruction at the end of the frame.</summary>
    public void Destroy()
    {
        Engine.LoopThread.Check(this);
        if (IsDestroyPending)
        {
            return;
        }

        IsDestroyPending = true;
        Engine.Components.QueueDestroy(this);
    }

    /// <summary>Keeps this object's root alive when scenes are loaded or unloaded.</summary>
    public void SurviveSceneChanges()
    {
        Engine.LoopThread.Check(this);
        var root = this;
        while (root.Parent is not null)
        {
            root = root.Parent;
        }

        root.Scene.RemoveRoot(root);
        root.Scene = Engine.Scenes.SurvivingScene;
        root.Scene.AddRoot(root);
    }

    internal void DestroyNow()
    {
        if (IsDestroyed)
        {
            return;
        }

        IsDestroyPending = true;
        _activeSelf = false;
        RefreshActivation();
        foreach (var child in _children.ToArray())
        {
            child.DestroyNow();
        }

        foreach (var component in _components)
        {
            Engine.Components.Destroyed(component);
        }

        Detach();
        IsDestroyed = true;
    }

    internal void BecomeLive()
    {
        IsLive = true;
        RefreshComponents();
    }

    /// <summary>
    /// Brings the subtree's active state in line, then tells its components: every object of the subtree has its
    /// new state before the first of them is told, so a parent waking up already sees its children active.
    /// </summary>
    private void RefreshActivation()
    {
        var changed = new List<SceneObject>();
        UpdateActiveInHierarchy(changed);
        foreach (var obj in changed)
        {
            obj.RefreshComponents();
        }
    }

    private void UpdateActiveInHierarchy(List<SceneObject> changed)
    {
        var active = _activeSelf && !IsDestroyed && (Parent?.ActiveInHierarchy ?? true);
        if (active == ActiveInHierarchy)
        {
            return;
        }

        ActiveInHierarchy = active;
        changed.Add(this);
        foreach (var child in _children)
        {
            child.UpdateActiveInHierarchy(changed);
        }
    }

    private void RefreshComponents()
    {
        // By index, without a copy: a component added meanwhile is refreshed by its own addition, and none is
        // ever removed from an object.
        for (var i = 0; i < _components.Count; i++)
        {
            Engine.Components.Refresh(_components[i]);
        }
    }

    private void Detach()
    {
        if (Parent is { } parent)
        {
            parent._children.Remove(this);
            Scene = parent.Scene;
            Parent = null;
        }
        else
        {
            Scene.RemoveRoot(this);
        }
    }

    private SceneObject? FindDescendant(string name)
    {
        foreach (var child in _children)
        {
            if (child.Name == name)
            {
                return child;
            }
        }

        foreach (var child in _children)
        {
            if (child.FindDescendant(name) is { } found)
            {
                return found;
            }
        }

        return null;
    }

    private void ThrowIfDestroyed()
    {
        if (IsDestroyed)
        {
            throw new InvalidOperationException($"\"{Path}\" has been destroyed");
        }
    }

    public override string ToString() => Path;
}
