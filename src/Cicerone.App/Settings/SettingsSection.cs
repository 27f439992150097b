using System.Diagnostics.CodeAnalysis;
using System.Reflection;

namespace Cicerone.App.Settings;

/// <summary>
/// A class of settings. Its public properties are its keys (a property that is a section itself is a sub-section),
/// read by the checks and the listing through reflection that the trimmer keeps (the annotation holds for every
/// class that derives from this one), so a property added to a section needs nothing more.
/// </summary>
[DynamicallyAccessedMembers(DynamicallyAccessedMemberTypes.PublicProperties)]
public abstract class SettingsSection
{
    /// <summary>Every key below this section ("Kiosk:IdleResetSeconds"), with its type and its value here.</summary>
    internal IEnumerable<SettingProperty> Keys(string prefix = "")
    {
        foreach (var property in GetType().GetProperties(BindingFlags.Public | BindingFlags.Instance))
        {
            var key = prefix.Length == 0 ? property.Name : $"{prefix}:{property.Name}";
            var value = property.GetValue(this);
            if (value is SettingsSection section)
            {
                foreach (var inner in section.Keys(key))
                {
                    yield return inner;
                }
            }
            else
            {
                yield return new SettingProperty(key, property.PropertyType, value, property.IsDefined(typeof(SecretAttribute)));
            }
        }
    }
}

/// <summary>A key of the settings, the type its value binds to, its value, and whether that value is a secret.</summary>
internal sealed record SettingProperty(string Key, Type Type, object? Value, bool Secret = false);
