namespace Cicerone.Platform.Desktop.Window;

/// <summary>No window can open: there is no X display, or it cannot be reached.</summary>
public sealed class DisplayUnavailableException(string message) : Exception(message);
