namespace Cicerone.Http;

/// <summary>Marks a component class whose public methods may declare routes of the web server.</summary>
[AttributeUsage(AttributeTargets.Class, Inherited = true)]
public sealed class OmbrixHttpServerAttribute : Attribute;
