namespace Cicerone.Tests.Support;

/// <summary>
/// Tests that draw on the shared X display run one after another (and beside the others): the window of the
/// process is one for the whole process (raylib's), and a simulated pointer lands on whichever window is on top.
/// Tests that start an X screen of their own need not join.
/// </summary>
[CollectionDefinition(Name)]
public sealed class DisplayCollection
{
    public const string Name = "Display";
}
