namespace Cicerone.Platform.Scenes;

public sealed class SingleInstanceRegistry
{
    private readonly Dictionary<Type, Component> _instances = [];

    public T? Get<T>()
        where T : Component => _instances.TryGetValue(typeof(T), out var instance) ? (T)instance : null;

    internal void Set<T>(T instance)
        where T : Component => _instances[typeof(T)] = instance;

    internal void Remove<T>(T instance)
        where T : Component
    {
        if (_instances.TryGetValue(typeof(T), out var current) && current == instance)
        {
            _instances.Remove(typeof(T));
        }
    }
}
