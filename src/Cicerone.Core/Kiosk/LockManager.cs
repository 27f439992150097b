/*
 * Sends lock and unlock requests to the device's Android plugin, and times a press on the
 * component's own area. Either request first goes through SaveContext, so the plugin is given the
 * current activity before it is asked to act. A press only sets a flag; Update adds up the time
 * while the flag is set, raises the event at the threshold and then calls Reset, as release and
 * cancel do.
 */
using System.Numerics;
using Cicerone.Platform;
using Cicerone.Platform.Logging;
using Cicerone.Platform.Scenes;
using Cicerone.Platform.UI;

namespace Cicerone.Kiosk;

/// <summary>
/// Locks the application to the screen through the device's kiosk plugin, on request or by itself at start,
/// and turns a long press on its own area into <see cref="onLongClick"/>.
/// </summary>
public class LockManager : Component, IPointerHandler
{
    public const string PluginClass = "com.zelt.plugin.PluginClass";

    /// <summary>What the plugin expects with "lock" and "unlock".</summary>
    private const int LockMode = 7;

    public bool AutoLock { get; set; }

    public bool AutoUnlock { get; set; }

    public float requiredHoldTime { get; set; }

    public Image? fillImage { get; set; }

    public object? playerActivityContext { get; private set; }

    public bool pointerDown { get; private set; }

    public float pointerDownTimer { get; private set; }

    public event Action? onLongClick;

    public void SaveContext()
    {
        playerActivityContext = Engine.Android.CurrentActivity;
        Engine.Android.CallStatic<bool>(PluginClass, "setContext", playerActivityContext);
    }

    public void LockButtonClicked()
    {
        SaveContext();
        Engine.Android.CallStatic<bool>(PluginClass, "lock", LockMode);
    }

    public void UnlockButtonClicked()
    {
        SaveContext();
        Engine.Android.CallStatic<bool>(PluginClass, "unlock", LockMode);
    }

    public void Reset()
    {
        pointerDown = false;
        pointerDownTimer = 0;
        if (fillImage is not null)
        {
            fillImage.FillAmount = 0;
        }
    }

    public void OnPointerDown(Vector2 position)
    {
        pointerDown = true;
        Log.Info("OnPointerDown");
    }

    public void OnPointerUp(Vector2 position, bool isOver)
    {
        Reset();
        Log.Info("OnPointerUp");
    }

    public void OnPointerCancel() => Reset();

    protected override void Start()
    {
        if (AutoLock)
        {
            LockButtonClicked();
        }

        // With both flags set, the unlock request follows the lock request, so unlock is the last
        // one sent at start.
        if (AutoUnlock)
        {
            UnlockButtonClicked();
        }
    }

    /// <summary>Only a held press counts up.</summary>
    protected override double IdleUntil => pointerDown ? double.NegativeInfinity : double.PositiveInfinity;

    protected override void Update()
    {
        if (!pointerDown)
        {
            return;
        }

        pointerDownTimer += (float)Time.deltaTime;
        if (pointerDownTimer >= requiredHoldTime)
        {
            // Reset clears pointerDown as well as the timer, so a finger that stays down raises
            // the event once and needs a new press to raise it again.
            onLongClick?.Invoke();
            Reset();
        }

        if (fillImage is not null)
        {
            // After a long press the timer is already back at 0, so the fill empties in the same
            // frame. Held 0.5 of a required 2, it shows 0.25.
            fillImage.FillAmount = requiredHoldTime > 0 ? pointerDownTimer / requiredHoldTime : 0;
        }
    }
}
