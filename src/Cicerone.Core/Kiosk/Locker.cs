using Cicerone.Platform.Logging;

namespace Cicerone.Kiosk;

/// <summary>
/// The kiosk lock: locks whenever it becomes active, and unlocks when the hidden buttons are touched so that
/// the last touches spell <see cref="code"/>. One instance, which survives scene changes.
/// </summary>
public sealed class Locker : LockManager
{
    private bool _isDuplicate;

    public static Locker? instance => Cicerone.Platform.Engine.CurrentOrNull?.SingleInstances.Get<Locker>();

    /// <summary>The unlock combination (a setting of the kiosk).</summary>
    public string code { get; set; } = "40213";

    public string combination { get; private set; } = "";

    public void OnHiddenButtonTouched(int id)
    {
        if (combination.Length >= code.Length && combination.Length > 0)
        {
            combination = combination[1..];
        }

        combination += id.ToString(System.Globalization.CultureInfo.InvariantCulture);
        if (combination == code)
        {
            UnlockButtonClicked();
            Log.Info("APPLICATION UNLOCKED");
        }
    }

    protected override void Awake()
    {
        if (!Engine.SingleInstances.Claim(this))
        {
            _isDuplicate = true;
            Enabled = false;
            SceneObject.Destroy();
            return;
        }

        SceneObject.SurviveSceneChanges();
    }

    protected override void OnEnable()
    {
        Log.Info("APPLICATION LOCKED");
        LockButtonClicked();
    }

    protected override void OnDestroy()
    {
        if (!_isDuplicate)
        {
            Engine.SingleInstances.Release(this);
        }
    }
}
