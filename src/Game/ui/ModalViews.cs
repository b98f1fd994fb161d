using Tarvik.Engine;

namespace Tarvik.UI;

/// <summary>A view drawn over the screens (a share panel, a services view, a prompt) that takes the back key while it is up.</summary>
public interface IModalView
{
    /// <summary>The object whose buttons the keyboard walks while this view is on top.</summary>
    SceneObject? FocusRoot { get; }

    /// <summary>The back key while this view is on top: close, or do nothing on a view with no way out.</summary>
    void HandleBack();
}

/// <summary>
/// The views over the screens, newest on top, kept per runtime. While one is up the back key goes
/// to it and not to the screens beneath, and the board's keys rest.
/// </summary>
public static class ModalViews
{
    private sealed class Stack
    {
        public readonly List<IModalView> Views = [];
        public int BackFrame = -1;
    }

    private static Stack Current => Runtime.Current.Services.GetOrAdd(static () => new Stack());

    private static List<IModalView> Views => Current.Views;

    /// <summary>
    /// Gives this frame's back key to the view on top, once: true when a view took it, now or
    /// earlier in this frame, so nothing beneath acts on the same press.
    /// </summary>
    public static bool RouteBack()
    {
        var stack = Current;
        if (stack.BackFrame == Time.FrameCount) return true;
        if (Top is not { } view) return false;
        stack.BackFrame = Time.FrameCount;
        view.HandleBack();
        return true;
    }

    /// <summary>The view on top, or null when none is up.</summary>
    public static IModalView? Top => Views.Count > 0 ? Views[^1] : null;

    public static void Open(IModalView view)
    {
        ArgumentNullException.ThrowIfNull(view);
        Views.Remove(view);
        Views.Add(view);
    }

    public static void Close(IModalView view) => Views.Remove(view);
}
