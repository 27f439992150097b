namespace Cicerone.Platform.Scenes;

/// <summary>
/// A component that exists once. The first copy becomes <see cref="Instance"/> (and by default survives scene
/// changes); a later copy disables itself and destroys its own object.
/// </summary>
public abstract class SingleInstance<T>(bool surviveSceneChanges = true) : Component
    where T : SingleInstance<T>
{
    public static T? Instance => Engine.CurrentOrNull?.SingleInstances.Get<T>();

    /// <summary>True for a later copy that is on its way out.</summary>
    protected bool IsDuplicate { get; private set; }

    protected internal sealed override void Awake()
    {
        if (!Engine.SingleInstances.Claim((T)this))
        {
            IsDuplicate = true;
            Enabled = false;
            SceneObject.Destroy();
            return;
        }

        if (surviveSceneChanges)
        {
            SceneObject.SurviveSceneChanges();
        }

        AwakeInstance();
    }

    /// <summary>Called instead of <see cref="Component.Awake"/>, for the copy that became the instance only.</summary>
    protected virtual void AwakeInstance()
    {
    }

    protected internal sealed override void OnDestroy()
    {
        if (IsDuplicate)
        {
            return;
        }

        Engine.SingleInstances.Release((T)this);
        DestroyInstance();
    }

    protected virtual void DestroyInstance()
    {
    }
}
