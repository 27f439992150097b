using System.Collections;
using Cicerone.Platform.Scenes;

namespace Cicerone.Tests.Platform;

/// <summary>A component that records its lifecycle calls and the frames its routines resume in.</summary>
public sealed class Probe : Component
{
    public List<string> Calls { get; } = [];

    public List<long> FixedStepFrames { get; } = [];

    public int Updates { get; private set; }

    protected internal override void Awake() => Calls.Add("Awake");

    protected internal override void OnEnable() => Calls.Add("OnEnable");

    protected internal override void Start() => Calls.Add("Start");

    protected internal override void Update()
    {
        Updates++;
        Calls.Add("Update");
    }

    protected internal override void FixedUpdate() => FixedStepFrames.Add(Engine.Loop.FrameCount);

    protected internal override void OnDisable() => Calls.Add("OnDisable");

    protected internal override void OnDestroy() => Calls.Add("OnDestroy");

    /// <summary>Yields each instruction in turn and records the frame after each wait.</summary>
    public static IEnumerator Waits(List<long> resumedInFrames, Func<object?> makeInstruction, int times = 1)
    {
        for (var i = 0; i < times; i++)
        {
            yield return makeInstruction();
            resumedInFrames.Add(Cicerone.Platform.Engine.Current.Loop.FrameCount);
        }
    }
}
