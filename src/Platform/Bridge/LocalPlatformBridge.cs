namespace Tarvik.Platform.Bridge;

/// <summary>
/// The bridge on the desktop: the memory class is the memory this process may use on this
/// machine (its container limit included), in megabytes. The share chooser is handed to whoever
/// listens to <see cref="ShareRequested"/> (the game's share panel).
/// </summary>
public sealed class LocalPlatformBridge : IPlatformBridge, IPresentedStandIn
{
    private IStandInPresenter? _presenter;

    /// <inheritdoc/>
    public void Attach(IStandInPresenter presenter)
    {
        ArgumentNullException.ThrowIfNull(presenter);
        if (_presenter != null) ShareRequested -= _presenter.PresentShare;
        _presenter = presenter;
        ShareRequested += presenter.PresentShare;
    }

    /// <inheritdoc/>
    public int GetMemoryClass()
    {
        long bytes = GC.GetGCMemoryInfo().TotalAvailableMemoryBytes;
        if (bytes <= 0) throw new PlatformBridgeException("The machine reports no memory available to the game.");
        return (int)Math.Min(int.MaxValue, bytes / (1024 * 1024));
    }

    /// <summary>Raised on the caller's thread for every share chooser started; the listener shows it.</summary>
    public event Action<ShareRequest>? ShareRequested;

    /// <inheritdoc/>
    public void StartActivity(PlatformIntent intent)
    {
        var share = ShareOf(intent) ?? throw new PlatformBridgeException("Only a chooser over a plain-text send can be started here.");
        if (ShareRequested is not { } show) throw new PlatformBridgeException("Nothing can show the share sheet.");
        show(share);
    }

    /// <summary>The text a share chooser carries, or null when <paramref name="intent"/> is not one.</summary>
    public static ShareRequest? ShareOf(PlatformIntent? intent)
    {
        if (intent is not { Action: PlatformIntent.ActionChooser, Inner: { } send }) return null;
        if (send.Action != PlatformIntent.ActionSend || send.Type != "text/plain") return null;
        return new ShareRequest(intent.GetExtra(PlatformIntent.ExtraTitle) ?? "", send.GetExtra(PlatformIntent.ExtraSubject) ?? "",
            send.GetExtra(PlatformIntent.ExtraText) ?? "");
    }
}
