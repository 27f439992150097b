using Cicerone.Platform.Logging;

namespace Cicerone.Platform.Device;

/// <summary>
/// Calls static methods of Android classes by name. On the desktop, classes are stand-ins registered by the
/// window; the current activity is the window itself.
/// </summary>
public sealed class AndroidBridge
{
    private readonly Dictionary<string, IAndroidClass> _classes = new(StringComparer.Ordinal);

    /// <summary>The current activity that plugins act on (the window on the desktop), or null.</summary>
    public object? CurrentActivity { get; set; }

    public void Register(string className, IAndroidClass androidClass) => _classes[className] = androidClass;

    public bool HasClass(string className) => _classes.ContainsKey(className);

    /// <summary>Calls a static method; a class that is not there is logged and answers the default value.</summary>
    public T? CallStatic<T>(string className, string method, params object?[] args)
    {
        if (!_classes.TryGetValue(className, out var androidClass))
        {
            Log.Warning($"[AndroidBridge]: no class {className} on this device; {method} is ignored");
            return default;
        }

        return androidClass.CallStatic(method, args) is T result ? result : default;
    }
}
