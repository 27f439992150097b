/*
 * Turns changes in a component's active, live and enabled state into lifecycle calls. SceneObject
 * calls Refresh when that state may have changed, and Refresh adds the component to the update and
 * pending start lists or drops it from the update lists. The Run methods walk snapshots of those
 * lists, so callbacks may change the lists meanwhile. Destruction is queued: RunDestructions calls
 * DestroyNow on each object, which comes back here through Refresh and Destroyed. Each callback
 * goes through Call, which logs an exception or lets it pass.
 */
using System.Collections.Concurrent;
using System.Diagnostics.CodeAnalysis;
using System.Reflection;
using Cicerone.Platform.Logging;

namespace Cicerone.Platform.Scenes;

/// <summary>
/// Tracks which components are live and calls their lifecycle methods at the right point of the frame.
/// Only components whose class overrides <c>Update</c> or <c>FixedUpdate</c> are called each frame or step.
/// </summary>
internal sealed class ComponentRegistry(Engine engine)
{
    /// <summary>
    /// Static, so every registry in the process shares it; two threads that miss together compute
    /// the same answer.
    /// </summary>
    private static readonly ConcurrentDictionary<Type, (bool Update, bool FixedUpdate)> Overrides = new();

    private readonly List<Component> _pendingStarts = [];
    private readonly List<Component> _updaters = [];
    private readonly List<Component> _fixedUpdaters = [];
    private readonly List<SceneObject> _destroyQueue = [];
    /// <summary>
    /// One buffer serves every walk, so a Run method must not be called from inside another walk's
    /// callback.
    /// </summary>
    private readonly List<Component> _snapshot = [];

    /// <summary>Brings a component's lifecycle in line with its object's state and its enabled flag.</summary>
    public void Refresh(Component component)
    {
        var obj = component.SceneObject;
        var shouldBeLive = obj.IsLive && obj.ActiveInHierarchy && !component.IsDestroyed;
        if (shouldBeLive && !component.IsAwake)
        {
            // Set before the call, so a Refresh caused from inside Awake cannot wake the component
            // twice.
            component.IsAwake = true;
            Call(component, c => c.Awake());
        }

        // Asked again because Awake can change the answer: a duplicate SingleInstance disables
        // itself there, so it gets no OnEnable and enters no list.
        shouldBeLive = shouldBeLive && component.Enabled && obj.ActiveInHierarchy && !component.IsDestroyed;
        if (shouldBeLive && !component.IsActiveAndEnabled)
        {
            component.IsActiveAndEnabled = true;
            Register(component);
            Call(component, c => c.OnEnable());
        }
        else if (!shouldBeLive && component.IsActiveAndEnabled)
        {
            component.IsActiveAndEnabled = false;
            Unregister(component);
            if (!obj.ActiveInHierarchy || !obj.IsLive)
            {
                component.StopAllRoutines(); // deactivating the object ends its routines; disabling alone does not
            }

            Call(component, c => c.OnDisable());
        }
    }

    public void QueueDestroy(SceneObject obj) => _destroyQueue.Add(obj);

    public void RunStarts()
    {
        if (_pendingStarts.Count == 0)
        {
            return;
        }

        TakeSnapshot(_pendingStarts);
        // Cleared before the walk, so a start queued by a Start callback waits for the next
        // RunStarts.
        _pendingStarts.Clear();
        foreach (var component in _snapshot)
        {
            component.IsStartPending = false;
            if (component.IsActiveAndEnabled && !component.IsStarted)
            {
                component.IsStarted = true;
                Call(component, c => c.Start());
            }
            else if (!component.IsStarted && !component.IsDestroyed)
            {
                QueueStart(component); // disabled before its first frame: starts when enabled again
            }
        }
    }

    /// <summary>Loop time until which no component has work to do without input (see <see cref="Component.IdleUntil"/>).</summary>
    public double IdleUntil()
    {
        if (_pendingStarts.Count > 0 || _destroyQueue.Count > 0)
        {
            return double.NegativeInfinity;
        }

        return Math.Min(IdleUntil(_updaters), IdleUntil(_fixedUpdaters));
    }

    public void RunUpdates() => RunEach(_updaters, c => c.Update());

    public void RunFixedUpdates() => RunEach(_fixedUpdaters, c => c.FixedUpdate());

    public void RunDestructions()
    {
        while (_destroyQueue.Count > 0)
        {
            // Copied because OnDestroy may queue more objects, which the outer loop takes in the
            // same call. An object already destroyed with its parent returns at once from
            // DestroyNow.
            var batch = _destroyQueue.ToArray();
            _destroyQueue.Clear();
            foreach (var obj in batch)
            {
                obj.DestroyNow();
            }
        }
    }

    public void Destroyed(Component component)
    {
        component.StopAllRoutines();
        // A component that never woke gets no OnDestroy. DestroyNow has already deactivated the
        // object, so OnDisable comes first where it is due.
        if (component.IsAwake)
        {
            Call(component, c => c.OnDestroy());
        }

        component.LetGoOfTextures();
        component.IsDestroyed = true; // left in the list of pending starts, which skips it: no scan of a long list
    }

    private void Register(Component component)
    {
        var (update, fixedUpdate) = OverridesOf(component);
        if (update)
        {
            _updaters.Add(component);
        }

        if (fixedUpdate)
        {
            _fixedUpdaters.Add(component);
        }

        // IsStartPending keeps a component that is disabled and enabled again before its first
        // frame from being listed twice.
        if (!component.IsStarted && !component.IsStartPending)
        {
            QueueStart(component);
        }
    }

    private void QueueStart(Component component)
    {
        component.IsStartPending = true;
        _pendingStarts.Add(component);
    }

    private void Unregister(Component component)
    {
        _updaters.Remove(component);
        _fixedUpdaters.Remove(component);
    }

    private static double IdleUntil(List<Component> components)
    {
        // Stays infinite for an empty list, so it never lowers the minimum: updaters idle until
        // 5.0 and no fixed updaters give 5.0.
        var until = double.PositiveInfinity;
        foreach (var component in components)
        {
            until = Math.Min(until, component.IdleUntil);
        }

        return until;
    }

    private void RunEach(List<Component> components, Action<Component> call)
    {
        if (components.Count == 0)
        {
            return;
        }

        TakeSnapshot(components);
        foreach (var component in _snapshot)
        {
            // An earlier callback may have disabled a component in the snapshot: if A disables B,
            // B is skipped in this walk. Components added meanwhile wait for the next one.
            if (component.IsActiveAndEnabled)
            {
                Call(component, call);
            }
        }
    }

    private void TakeSnapshot(List<Component> source)
    {
        _snapshot.Clear();
        _snapshot.AddRange(source);
    }

    private void Call(Component component, Action<Component> call)
    {
        // With RethrowErrors set, the filter lets the exception through and the walk ends there;
        // otherwise the remaining components still run.
        try
        {
            call(component);
        }
        catch (Exception error) when (!engine.Loop.RethrowErrors)
        {
            Log.Error($"[Component]: {component.DescribeOwner()} failed: {error}");
        }
    }

    private static (bool Update, bool FixedUpdate) OverridesOf(Component component)
    {
        var type = component.GetType();
        if (!Overrides.TryGetValue(type, out var overrides))
        {
            overrides = FindOverrides(type);
            Overrides[type] = overrides;
        }

        return overrides;
    }

    private static (bool, bool) FindOverrides(
        [DynamicallyAccessedMembers(DynamicallyAccessedMemberTypes.PublicMethods | DynamicallyAccessedMemberTypes.NonPublicMethods)] Type type)
    {
        // GetMethod finds the most derived parameterless version, so a DeclaringType of Component
        // means no override. A method not found gives null, which counts as overridden.
        static bool Overrides(
            [DynamicallyAccessedMembers(DynamicallyAccessedMemberTypes.PublicMethods | DynamicallyAccessedMemberTypes.NonPublicMethods)] Type type,
            string name) =>
            type.GetMethod(name, BindingFlags.Instance | BindingFlags.NonPublic | BindingFlags.Public, Type.EmptyTypes)
                ?.DeclaringType != typeof(Component);

        return (Overrides(type, nameof(Component.Update)), Overrides(type, nameof(Component.FixedUpdate)));
    }
}
