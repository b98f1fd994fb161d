using Tarvik.Engine;

namespace Tarvik.UI;

/// <summary>A view drawn over the screens (a share panel, a services view, a prompt) that takes the back key while it is up.</summary>
public interface IModalView
{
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
    }

    private static List<IModalView> Views => Runtime.Current.Services.GetOrAdd(static () => new Stack()).Views;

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
