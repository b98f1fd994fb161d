namespace Tarvik.Engine;

/// <summary>Runs the component hooks when objects come alive, change state or go away.</summary>
internal static class Lifecycle
{
    /// <summary>Creation and enable hooks for every active object of a subtree that just went live or active.</summary>
    public static void Activate(SceneObject root)
    {
        if (!root.ActiveInHierarchy || root.IsDestroyed) return;
        foreach (var component in root.Components.ToArray())
        {
            if (!root.ActiveInHierarchy || root.IsDestroyed) return;
            Bring(component);
        }
        foreach (var child in root.Children.ToArray())
            Activate(child);
    }

    /// <summary>Brings one component of a live, active object up to date.</summary>
    public static void Bring(Component component)
    {
        if (component.Destroyed) return;
        var owner = component.SceneObject;
        if (!component.Created)
        {
            component.Created = true;
            component.CallCreate();
        }
        if (component.Enabled && !component.EnableCalled && owner.ActiveInHierarchy && !owner.IsDestroyed && !component.Destroyed)
        {
            component.EnableCalled = true;
            component.CallEnable();
        }
        if (!component.Started) Runtime.Current.QueueStart(component);
    }

    /// <summary>
    /// Disable hooks for a subtree that went inactive; its routines stop. Its rectangles forget
    /// their last size: whatever changed while they were hidden, or during their enable hooks, is
    /// reported as a size change when they are laid out shown again.
    /// </summary>
    public static void Deactivate(SceneObject root)
    {
        root.RectTransform.ForgetSize();
        foreach (var component in root.Components.ToArray())
        {
            if (component.EnableCalled)
            {
                component.EnableCalled = false;
                component.CallDisable();
            }
            Runtime.Current.Routines.StopAll(component);
        }
        foreach (var child in root.Children.ToArray())
            if (child.ActiveSelf) Deactivate(child);
    }

    /// <summary>Disable and destruction hooks for a subtree that is being destroyed.</summary>
    public static void TearDown(SceneObject root)
    {
        foreach (var component in root.Components.ToArray())
        {
            if (component.Destroyed) continue;
            if (component.EnableCalled)
            {
                component.EnableCalled = false;
                component.CallDisable();
            }
            Runtime.Current.Routines.StopAll(component);
            component.Destroyed = true;
            if (component.Created) component.CallDestroy();
        }
        foreach (var child in root.Children.ToArray())
            TearDown(child);
    }
}
