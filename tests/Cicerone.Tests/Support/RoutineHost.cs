using System.Collections;
using Cicerone.Platform;
using Cicerone.Platform.Routines;
using Cicerone.Platform.Scenes;

namespace Cicerone.Tests.Support;

/// <summary>A bare component that owns the frame routines a test starts.</summary>
public sealed class RoutineHost : Component
{
    /// <summary>Starts <paramref name="body"/> on a new host object in the active scene.</summary>
    public static Routine Start(IEnumerator body) =>
        new SceneObject(Engine.Current, "RoutineHost").AddComponent<RoutineHost>().StartRoutine(body);
}
