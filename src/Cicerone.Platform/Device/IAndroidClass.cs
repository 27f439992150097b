namespace Cicerone.Platform.Device;

/// <summary>The static side of an Android class, as the bridge calls it.</summary>
public interface IAndroidClass
{
    object? CallStatic(string method, object?[] args);
}
