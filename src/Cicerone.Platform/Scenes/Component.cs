using System.Collections;
using System.Diagnostics.CodeAnalysis;
using Cicerone.Platform.Logging;
using Cicerone.Platform.Routines;
using Cicerone.Platform.UI;

namespace Cicerone.Platform.Scenes;

/// <summary>
/// Behaviour attached to a <see cref="SceneObject"/>. Lifecycle, in order: <see cref="Awake"/> when created on an
/// active object (or when the object first becomes active), <see cref="OnEnable"/> each time it becomes active and
/// enabled, <see cref="Start"/> before its first frame, then <see cref="Update"/> each frame and
/// <see cref="FixedUpdate"/> each fixed step; <see cref="OnDisable"/> and at last <see cref="OnDestroy"/>.
/// </summary>
/// <remarks>
/// Component classes are read by reflection: which ones override the frame calls, the public properties that the
/// UI signature hashes, the route methods of the embedded web server. The annotation keeps those members of every
/// component class in a trimmed or ahead-of-time build.
/// </remarks>
[DynamicallyAccessedMembers(DynamicallyAccessedMemberTypes.PublicProperties | DynamicallyAccessedMemberTypes.PublicMethods
    | DynamicallyAccessedMemberTypes.NonPublicMethods)]
public abstract class Component
{
    private readonly List<Routine> _routines = [];
    private Texture2D[]? _heldTextures; // an array, not a list: most hold one texture or none, and a tour has thousands
    private bool _enabled = true;

    public SceneObject SceneObject { get; internal set; } = null!;

    public Engine Engine => SceneObject.Engine;

    /// <summary>A disabled component gets no frame calls; its routines go on (deactivating the object stops them).</summary>
    public bool Enabled
    {
        get => _enabled;
        set
        {
            Engine.LoopThread.Check(this);
            if (_enabled == value)
            {
                return;
            }

            _enabled = value;
            Engine.Components.Refresh(this);
        }
    }

    /// <summary>True between <see cref="OnEnable"/> and <see cref="OnDisable"/>.</summary>
    public bool IsActiveAndEnabled { get; internal set; }

    internal bool IsAwake { get; set; }

    internal bool IsStarted { get; set; }

    /// <summary>In the registry's list of components waiting for their first frame.</summary>
    internal bool IsStartPending { get; set; }

    internal bool IsDestroyed { get; set; }

    public T? GetComponent<T>()
        where T : class => SceneObject.GetComponent<T>();

    /// <summary>Starts a frame routine owned by this component; it runs at once up to its first wait.</summary>
    public Routine StartRoutine(IEnumerator body)
    {
        ArgumentNullException.ThrowIfNull(body);
        Engine.LoopThread.Check(this);
        var routine = new Routine(this, body);
        if (!SceneObject.ActiveInHierarchy || IsDestroyed)
        {
            Log.Warning($"[Routine]: {routine.Name} was not started because {DescribeOwner()} is inactive");
            routine.Finish();
            return routine;
        }

        _routines.Add(routine);
        Engine.Loop.Routines.Start(routine);
        return routine;
    }

    /// <summary>Stops a routine of this component; null or an ended routine is ignored.</summary>
    public void StopRoutine(Routine? routine) => routine?.Stop();

    public void StopAllRoutines()
    {
        foreach (var routine in _routines.ToArray())
        {
            routine.Finish();
        }

        _routines.Clear();
        _routines.Capacity = 0;
    }

    internal void ForgetRoutine(Routine routine)
    {
        _routines.Remove(routine);
        if (_routines.Count == 0)
        {
            _routines.Capacity = 0; // a long tour's thousands of components keep no empty arrays
        }
    }

    internal int RoutineCount => _routines.Count;

    /// <summary>
    /// Holds <paramref name="picture"/>'s texture in place of <paramref name="before"/>'s and returns
    /// <paramref name="picture"/>. A component that keeps a picture in a field stores it through here
    /// (<c>set => field = Hold(value, field);</c>), or a release of unused assets may free it while it waits to be
    /// shown; the component lets go of all it holds when it is destroyed.
    /// </summary>
    protected internal Picture? Hold(Picture? picture, Picture? before = null)
    {
        HoldTexture(picture?.Texture, before?.Texture);
        return picture;
    }

    /// <summary>Holds <paramref name="texture"/> in place of <paramref name="before"/> and returns it, as <see cref="Hold(Picture?, Picture?)"/>.</summary>
    protected internal Texture2D? HoldTexture(Texture2D? texture, Texture2D? before = null)
    {
        if (ReferenceEquals(texture, before))
        {
            return texture;
        }

        if (texture is not null && !IsDestroyed)
        {
            Engine.Textures.Hold(texture);
            _heldTextures = [.. _heldTextures ?? [], texture];
        }

        var at = before is null || _heldTextures is null ? -1 : Array.IndexOf(_heldTextures, before);
        if (at >= 0)
        {
            _heldTextures = _heldTextures!.Length == 1 ? null : [.. _heldTextures[..at], .. _heldTextures[(at + 1)..]];
            Engine.Textures.LetGo(before!);
        }

        return texture;
    }

    /// <summary>At destruction, awake or not.</summary>
    internal void LetGoOfTextures()
    {
        if (_heldTextures is null)
        {
            return;
        }

        foreach (var texture in _heldTextures)
        {
            Engine.Textures.LetGo(texture);
        }

        _heldTextures = null;
    }

    /// <summary>"ComponentType on object path", for log lines.</summary>
    public string DescribeOwner() => $"{GetType().Name} on \"{SceneObject.Path}\"";

    protected internal virtual void Awake()
    {
    }

    protected internal virtual void OnEnable()
    {
    }

    protected internal virtual void Start()
    {
    }

    protected internal virtual void Update()
    {
    }

    protected internal virtual void FixedUpdate()
    {
    }

    /// <summary>
    /// Loop time before which <see cref="Update"/> and <see cref="FixedUpdate"/> have nothing to do unless input
    /// arrives or work is posted: the loop may sleep until then. By default every frame has work; a component that
    /// only reacts to input says <see cref="double.PositiveInfinity"/>, one that checks a time says that time.
    /// </summary>
    protected internal virtual double IdleUntil => double.NegativeInfinity;

    protected internal virtual void OnDisable()
    {
    }

    protected internal virtual void OnDestroy()
    {
    }
}
