using System.Collections.Concurrent;
using System.Diagnostics.CodeAnalysis;
using System.Numerics;
using System.Reflection;
using System.Runtime.CompilerServices;
using Cicerone.Platform.Scenes;

namespace Cicerone.Platform.UI;

/// <summary>
/// A hash of what the UI tree shows: the screen's size, then every active object in draw order with the public
/// values of its rectangle and of its components (numbers, flags, texts, colours, vectors, rectangles, and the
/// pictures with their textures' versions). Two equal signatures draw the same picture, so the loop can leave
/// an idle window's last picture on the screen instead of drawing it again. Values of other kinds (lists,
/// components, records) are not read; a getter that fails counts as a fixed value.
/// </summary>
public static class UiSignature
{
    private static readonly ConcurrentDictionary<Type, PropertyInfo[]> Readable = new();
    private static readonly PropertyInfo[] RectProperties = ReadableProperties(typeof(RectTransform));

    public static int Of(Engine engine)
    {
        ArgumentNullException.ThrowIfNull(engine);
        var hash = new HashCode();
        hash.Add(engine.Screen.Width);
        hash.Add(engine.Screen.Height);
        foreach (var root in engine.Ui.RootsInDrawOrder())
        {
            Add(ref hash, root);
        }

        return hash.ToHashCode();
    }

    private static void Add(ref HashCode hash, SceneObject obj)
    {
        if (!obj.ActiveInHierarchy || obj.IsDestroyPending)
        {
            return;
        }

        hash.Add(RuntimeHelpers.GetHashCode(obj));
        AddValues(ref hash, obj.Rect, RectProperties);
        foreach (var component in obj.Components)
        {
            hash.Add(component.IsActiveAndEnabled);
            AddValues(ref hash, component, PropertiesOf(component));
        }

        hash.Add(obj.Children.Count);
        foreach (var child in obj.Children)
        {
            Add(ref hash, child);
        }
    }

    private static PropertyInfo[] PropertiesOf(Component component)
    {
        var type = component.GetType();
        if (!Readable.TryGetValue(type, out var properties))
        {
            properties = ReadableProperties(type);
            Readable[type] = properties;
        }

        return properties;
    }

    private static void AddValues(ref HashCode hash, object target, PropertyInfo[] properties)
    {
        foreach (var property in properties)
        {
            object? value;
            try
            {
                value = property.GetValue(target);
            }
            catch (TargetInvocationException)
            {
                value = null;
            }

            AddValue(ref hash, value);
        }
    }

    private static void AddValue(ref HashCode hash, object? value)
    {
        switch (value)
        {
            case Picture picture:
                hash.Add(RuntimeHelpers.GetHashCode(picture));
                AddValue(ref hash, picture.Texture);
                break;
            case Texture2D texture:
                hash.Add(RuntimeHelpers.GetHashCode(texture));
                hash.Add(texture.Version);
                hash.Add(texture.IsReleased);
                break;
            default:
                hash.Add(value);
                break;
        }
    }

    private static PropertyInfo[] ReadableProperties([DynamicallyAccessedMembers(DynamicallyAccessedMemberTypes.PublicProperties)] Type type) =>
    [
        .. type.GetProperties(BindingFlags.Instance | BindingFlags.Public)
            .Where(p => p.GetMethod is not null && p.GetIndexParameters().Length == 0 && IsShownKind(p.PropertyType))
            .OrderBy(p => p.Name, StringComparer.Ordinal),
    ];

    private static bool IsShownKind(Type type) =>
        type.IsPrimitive || type.IsEnum || type == typeof(string) || type == typeof(Color) || type == typeof(Rect)
        || type == typeof(Vector2) || type == typeof(Vector3) || type == typeof(Picture) || type == typeof(Texture2D);
}
