namespace Cicerone.Platform.Scenes;

/// <summary>
/// A recipe for an object tree. Each <see cref="Instantiate"/> builds a fresh copy; its components are created
/// only once the whole copy is put together, so their fields are set before they wake.
/// </summary>
public sealed class Template(string name, Func<SceneObject> build)
{
    public string Name { get; } = name;

    public SceneObject Instantiate(SceneObject? parent = null)
    {
        var engine = Engine.Current;
        SceneObject? copy = null;
        engine.BuildDeferred(() =>
        {
            copy = build();
            if (parent is not null)
            {
                copy.SetParent(parent);
            }
        });
        return copy!;
    }

    /// <summary>Builds a copy and returns its component of type <typeparamref name="T"/>.</summary>
    public T Instantiate<T>(SceneObject? parent = null)
        where T : class => Instantiate(parent).RequireComponent<T>();
}
