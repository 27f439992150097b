using Cicerone.Platform.Scenes;

namespace Cicerone.Platform.UI;

/// <summary>
/// Plays short animations by trigger name. A trigger set while the animator is disabled or inactive plays
/// when it is enabled again. Setting a trigger replaces the animation that is playing.
/// </summary>
public sealed class Animator : Component
{
    private readonly Dictionary<string, Tween[]> _triggers = new(StringComparer.Ordinal);
    private string? _pendingTrigger;
    private Tween[] _playing = [];
    private float _elapsed;

    public string? CurrentAnimation { get; private set; }

    public bool IsPlaying => _playing.Length > 0;

    /// <summary>Raised with the trigger's name when its animation has played to its end.</summary>
    public event Action<string>? Finished;

    public Animator DefineTrigger(string name, params Tween[] tweens)
    {
        _triggers[name] = tweens;
        return this;
    }

    public bool HasTrigger(string name) => _triggers.ContainsKey(name);

    public void SetTrigger(string name)
    {
        if (!_triggers.ContainsKey(name))
        {
            throw new ArgumentException($"{DescribeOwner()} has no trigger \"{name}\"", nameof(name));
        }

        _pendingTrigger = name;
        if (IsActiveAndEnabled)
        {
            PlayPending();
        }
    }

    public void ResetTrigger(string name)
    {
        if (_pendingTrigger == name)
        {
            _pendingTrigger = null;
        }
    }

    protected internal override void OnEnable() => PlayPending();

    /// <summary>Nothing to do until input while no animation plays.</summary>
    protected internal override double IdleUntil => _playing.Length == 0 ? double.PositiveInfinity : double.NegativeInfinity;

    protected internal override void Update()
    {
        if (_playing.Length == 0)
        {
            return;
        }

        _elapsed += (float)Time.deltaTime;
        var cut = Engine.Screen.ReducedMotion;
        foreach (var tween in _playing)
        {
            tween.Apply(_elapsed, cut);
        }

        if (_playing.All(t => t.IsOver(_elapsed, cut)))
        {
            var finished = CurrentAnimation!;
            _playing = [];
            CurrentAnimation = null;
            Finished?.Invoke(finished);
        }
    }

    private void PlayPending()
    {
        if (_pendingTrigger is not { } name)
        {
            return;
        }

        _pendingTrigger = null;
        CurrentAnimation = name;
        _playing = _triggers[name];
        _elapsed = 0;
        foreach (var tween in _playing)
        {
            if (tween.Delay <= 0)
            {
                tween.Apply(0, Engine.Screen.ReducedMotion);
            }
        }
    }
}
