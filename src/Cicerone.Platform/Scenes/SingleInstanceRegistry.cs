namespace Cicerone.Platform.Scenes;

/// <summary>The components that exist once, by type.</summary>
public sealed class SingleInstanceRegistry
{
    private readonly Dictionary<Type, Component> _instances = [];

    public T? Get<T>()
        where T : Component => _instances.TryGetValue(typeof(T), out var instance) ? (T)instance : null;

    /// <summary>Makes <paramref name="candidate"/> the instance of <typeparamref name="T"/>; false when another copy already is.</summary>
    public bool Claim<T>(T candidate)
        where T : Component
    {
        if (_instances.TryGetValue(typeof(T), out var current) && current != candidate)
        {
            return false;
        }

        _instances[typeof(T)] = candidate;
        return true;
    }

    /// <summary>Forgets the instance when it is <paramref name="instance"/>.</summary>
    public void Release<T>(T instance)
        where T : Component
    {
        if (_instances.TryGetValue(typeof(T), out var current) && current == instance)
        {
            _instances.Remove(typeof(T));
        }
    }
}
