namespace Cicerone.App.Settings;

/// <summary>A setting whose value unlocks something: the listing says whether it is set, never what it is.</summary>
[AttributeUsage(AttributeTargets.Property)]
public sealed class SecretAttribute : Attribute;
