using Tarvik.Engine.Hosting;

namespace Tarvik.Platform.Browser;

/// <summary>How the in-app browser is dressed: the text of its back button and the colour of its bar ("#RRGGBB").</summary>
public sealed record InAppBrowserOptions(string BackButtonText, string BarBackgroundColor);

/// <summary>A browser shown over the game for the maker's pages and the legal pages.</summary>
public interface IInAppBrowser
{
    /// <summary>Opens <paramref name="url"/>; false when it was refused (an empty or unsafe address).</summary>
    bool Open(string url, InAppBrowserOptions options);
}

/// <summary>
/// The desktop's in-app browser is the system's own: only absolute http and https addresses are
/// handed to the opener (the address policy escapes them); anything else, an empty address
/// included, is refused.
/// </summary>
public sealed class SystemBrowser(Func<string, bool> open) : IInAppBrowser
{
    private readonly Func<string, bool> _open = open ?? throw new ArgumentNullException(nameof(open));

    public bool Open(string url, InAppBrowserOptions options)
    {
        ArgumentNullException.ThrowIfNull(options);
        if (!AddressPolicy.TryAccept(url, out var safe) || !Uri.TryCreate(safe, UriKind.Absolute, out var uri)) return false;
        if (uri.Scheme != Uri.UriSchemeHttp && uri.Scheme != Uri.UriSchemeHttps) return false;
        return _open(safe);
    }
}

/// <summary>An in-app browser for tests: records every page asked for with its options.</summary>
public sealed class RecordingBrowser : IInAppBrowser
{
    public List<(string Url, InAppBrowserOptions Options)> Opened { get; } = [];

    public bool Open(string url, InAppBrowserOptions options)
    {
        Opened.Add((url, options));
        return true;
    }
}
