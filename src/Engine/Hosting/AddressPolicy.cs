using System.Diagnostics.CodeAnalysis;

namespace Tarvik.Engine.Hosting;

/// <summary>Which addresses the game may hand to the system's opener; every host applies the same rule.</summary>
public static class AddressPolicy
{
    /// <summary>
    /// Accepts an absolute http, https or mailto address and gives it back escaped, so nothing in
    /// it reaches the opener raw. Anything else (file:, a bare path, a scheme that could start a
    /// program) is refused.
    /// </summary>
    public static bool TryAccept(string? url, [NotNullWhen(true)] out string? safeUrl)
    {
        safeUrl = null;
        if (string.IsNullOrWhiteSpace(url)) return false;
        if (!Uri.TryCreate(url.Trim(), UriKind.Absolute, out var uri)) return false;
        var scheme = uri.Scheme;
        bool web = scheme.Equals(Uri.UriSchemeHttp, StringComparison.OrdinalIgnoreCase)
                   || scheme.Equals(Uri.UriSchemeHttps, StringComparison.OrdinalIgnoreCase);
        bool mail = scheme.Equals(Uri.UriSchemeMailto, StringComparison.OrdinalIgnoreCase);
        if (!(web && uri.Host.Length > 0) && !mail) return false;
        safeUrl = uri.AbsoluteUri;
        return true;
    }
}
