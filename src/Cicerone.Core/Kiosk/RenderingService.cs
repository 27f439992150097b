using System.Collections;
using Cicerone.Platform;
using Cicerone.Platform.Logging;
using Cicerone.Platform.Routines;
using Cicerone.Platform.Scenes;

namespace Cicerone.Kiosk;

/// <summary>
/// Draws every frame while the screen is touched and one frame in thirty once nobody has touched it for
/// five seconds; input, logic and routines keep running on every frame. Screens with their own motion ask
/// for more: a forced minimum render-frame interval for the next idle, or a raised frame rate. The normal
/// frame rate is the one the run started with (30 unless <c>--fps</c> says otherwise).
/// </summary>
public sealed class RenderingService : SingleInstance<RenderingService>
{
    public const int VSyncCount = 0;
    public const int DefaultFrameRate = 30;
    public const int RaisedFrameRate = 60;
    public const int TouchedRenderFrameInterval = 1;
    public const int IdleRenderFrameInterval = 30;
    public const float IdleDelay = 5f;

    private int minimumRenderFrameInterval = -1;
    private int normalFrameRate = DefaultFrameRate;

    /// <summary>The idle countdown after the last input; stays set once it has ended, until the next input.</summary>
    public Routine? WaitBeforeIdleRoutine { get; private set; }

    /// <summary>The pending return to the normal frame rate started by <see cref="UncapFPS"/>.</summary>
    public Routine? fpsRoutine { get; private set; }

    /// <summary>-1: none; otherwise the render-frame interval used when the screen goes idle instead of 30.</summary>
    public int MinimumRenderFrameInterval => minimumRenderFrameInterval;

    /// <summary>The rate the loop returns to: the one it had when the service started; 30 without a service.</summary>
    public static int NormalFrameRate => Instance?.normalFrameRate ?? DefaultFrameRate;

    /// <summary>60 frames per second, or the normal rate when that is higher.</summary>
    public static int MaxFrameRate => Math.Max(RaisedFrameRate, NormalFrameRate);

    public static void ForceMaxFPS() => Engine.Current.Loop.TargetFrameRate = MaxFrameRate;

    public static void ResetNormalFrameRate() => Engine.Current.Loop.TargetFrameRate = NormalFrameRate;

    /// <summary>Takes effect the next time the screen goes idle.</summary>
    public static void ForceMinimumRenderFrameInterval(int renderFrameInterval)
    {
        if (Require(nameof(ForceMinimumRenderFrameInterval)) is { } service)
        {
            service.minimumRenderFrameInterval = renderFrameInterval;
        }
    }

    /// <summary>
    /// Takes effect the next time the screen goes idle, or at once when it is idle already: nothing asks for more
    /// frames any longer, and a still screen that nobody touches must not keep the rate it was forced to.
    /// </summary>
    public static void ResetMinimumRenderFrameInterval()
    {
        if (Require(nameof(ResetMinimumRenderFrameInterval)) is { } service)
        {
            service.minimumRenderFrameInterval = -1;
            if (service.WaitBeforeIdleRoutine is { IsDone: true })
            {
                service.Engine.Loop.RenderFrameInterval = IdleRenderFrameInterval;
            }
        }
    }

    /// <summary>60 frames per second now, back to 30 after <paramref name="duration"/> seconds; a later call replaces the pending return.</summary>
    public static void UncapFPS(float duration)
    {
        if (Require(nameof(UncapFPS)) is not { } service)
        {
            return;
        }

        service.Engine.Loop.TargetFrameRate = MaxFrameRate;
        service.StopRoutine(service.fpsRoutine);
        service.fpsRoutine = service.StartRoutine(service.ResetFPS(duration));
    }

    protected override void AwakeInstance()
    {
        WaitBeforeIdleRoutine = null;
        normalFrameRate = Engine.Loop.TargetFrameRate; // the run's own rate, before anything raises it
    }

    protected override void Start()
    {
        var loop = Engine.Loop;
        loop.VSyncCount = VSyncCount;
        loop.TargetFrameRate = normalFrameRate;
        loop.RenderFrameInterval = TouchedRenderFrameInterval;
    }

    /// <summary>Once the wait before the idle rate runs, only a touch has work.</summary>
    protected override double IdleUntil => WaitBeforeIdleRoutine is null ? double.NegativeInfinity : double.PositiveInfinity;

    protected override void Update()
    {
        if (Engine.Input.IsPointerHeld)
        {
            if (WaitBeforeIdleRoutine is not null)
            {
                StopRoutine(WaitBeforeIdleRoutine);
                WaitBeforeIdleRoutine = null;
            }

            Engine.Loop.RenderFrameInterval = TouchedRenderFrameInterval;
            return;
        }

        WaitBeforeIdleRoutine ??= StartRoutine(WaitBeforeIdle());
    }

    private IEnumerator WaitBeforeIdle()
    {
        yield return new WaitForSeconds(IdleDelay);
        Engine.Loop.RenderFrameInterval = minimumRenderFrameInterval != -1 ? minimumRenderFrameInterval : IdleRenderFrameInterval;
    }

    private IEnumerator ResetFPS(float delay)
    {
        yield return new WaitForSeconds(delay);
        Engine.Loop.TargetFrameRate = normalFrameRate;
    }

    private static RenderingService? Require(string operation)
    {
        var service = Instance;
        if (service is null)
        {
            Log.Warning($"[RenderingService]: {operation} ignored: no rendering service is running");
        }

        return service;
    }
}
