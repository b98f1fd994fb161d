using Tarvik.Engine;

namespace Tarvik.UI;

/// <summary>
/// A layout component that lays its element out before its first frame and again at every
/// orientation announcement and change of canvas size of the scene's screen manager, and stops
/// listening when destroyed (without making a manager while the scene is torn down). Its layout
/// must depend only on what it reads at that moment, never on the layout it made before.
/// </summary>
public abstract class OrientationFollower : Component
{
    private bool _subscribed;

    protected override void OnCreate()
    {
        UIManager.Instance.OnOrientationChanged += HandleOrientationChanged;
        UIManager.Instance.OnScreenSizeChanged += HandleOrientationChanged;
        _subscribed = true;
    }

    protected override void OnStart() => HandleOrientationChanged();

    protected override void OnDestroy()
    {
        if (_subscribed && UIManager.Instantiated)
        {
            UIManager.Instance.OnOrientationChanged -= HandleOrientationChanged;
            UIManager.Instance.OnScreenSizeChanged -= HandleOrientationChanged;
        }
        _subscribed = false;
    }

    /// <summary>Lays the element out for the current canvas, margins and banner.</summary>
    protected abstract void HandleOrientationChanged();
}
