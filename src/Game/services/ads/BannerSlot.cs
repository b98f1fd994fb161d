using Tarvik.Platform.Ads;

namespace Tarvik.MobileExtensions;

/// <summary>
/// One banner-like view of the advertising SDK (the banner at the top, the medium rectangle): the
/// view now up, whether it is to be seen, and the last load's answer. A new view replaces the old
/// one, which is hidden, let go of its handlers and destroyed. The view's notifications come on the
/// SDK's threads; only a flag is set there, the rest is posted to the main thread.
/// </summary>
internal sealed class BannerSlot(IAdsHost host)
{
    private IBannerView? _view;
    private bool _visible;
    private volatile bool _lastLoaded;

    /// <summary>The view loaded; on the main thread.</summary>
    public event Action? Loaded;

    /// <summary>The view failed to load; on the main thread.</summary>
    public event Action? Failed;
    /// <summary>Whether the last view's load succeeded.</summary>
    public bool LastLoaded => _lastLoaded;

    /// <summary>Whether the view is to be seen; it survives the view's replacement.</summary>
    public bool Visible
    {
        get => _visible;
        set
        {
            _visible = value;
            if (_view == null) return;
            if (value) _view.Show();
            else _view.Hide();
        }
    }

    /// <summary>Puts <paramref name="view"/> up in place of the last one and loads it; a view not to be seen yet loads hidden.</summary>
    public void Load(IBannerView view)
    {
        ArgumentNullException.ThrowIfNull(view);
        Destroy();
        view.Loaded += HandleLoaded;
        view.LoadFailed += HandleFailed;
        view.Clicked += host.DrawnAway;
        view.Load(new AdRequest());
        if (!_visible) view.Hide();
        _view = view;
    }

    /// <summary>Takes the handlers off the view, hides it and lets the network free it.</summary>
    public void Destroy()
    {
        if (_view is not { } view) return;
        _view = null;
        view.Loaded -= HandleLoaded;
        view.LoadFailed -= HandleFailed;
        view.Clicked -= host.DrawnAway;
        view.Hide();
        view.Destroy();
    }

    private void HandleLoaded()
    {
        _lastLoaded = true;
        host.Post(() => Loaded?.Invoke());
    }

    private void HandleFailed(string error)
    {
        _lastLoaded = false;
        host.Post(() => Failed?.Invoke());
    }
}
