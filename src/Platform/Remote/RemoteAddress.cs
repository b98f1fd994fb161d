namespace Tarvik.Platform.Remote;

/// <summary>How the clients turn configured and downloaded names into the addresses they fetch.</summary>
public static class RemoteAddress
{
    /// <summary>Whether <paramref name="uri"/> is absolute http or https with a host.</summary>
    public static bool IsWeb(Uri uri) =>
        uri.IsAbsoluteUri && (uri.Scheme == Uri.UriSchemeHttp || uri.Scheme == Uri.UriSchemeHttps) && uri.Host.Length > 0;

    /// <summary>Whether <paramref name="text"/> is an absolute http or https address.</summary>
    public static bool IsWeb(string? text) => Uri.TryCreate(text, UriKind.Absolute, out var uri) && IsWeb(uri);

    /// <summary>
    /// The document of the node <paramref name="path"/>: "{database}/{path}.json", each name of the
    /// path escaped. A name that is empty, "." or ".." is refused, so a path never climbs out.
    /// </summary>
    public static Uri Node(string databaseUrl, string path)
    {
        var root = Base(databaseUrl, "database");
        var names = path.Split('/');
        foreach (var name in names)
            if (name.Length == 0 || name is "." or "..")
                throw new RemoteAddressException($"\"{path}\" is not a node path of plain names.");
        var relative = string.Join('/', names.Select(Uri.EscapeDataString)) + ".json";
        return new Uri(root, relative);
    }

    /// <summary>
    /// The address of a stored object: <paramref name="objectUrl"/> itself when it is absolute
    /// http or https, else resolved against the bucket's address. Any other scheme is refused.
    /// </summary>
    public static Uri StoredObject(string bucketUrl, string objectUrl)
    {
        ArgumentNullException.ThrowIfNull(objectUrl);
        if (Uri.TryCreate(objectUrl, UriKind.Absolute, out var absolute) && absolute.Scheme.Length > 1)
        {
            if (!IsWeb(absolute)) throw new RemoteAddressException($"\"{objectUrl}\" is not an http or https address.");
            return absolute;
        }
        if (objectUrl.Length == 0 || objectUrl.StartsWith("//", StringComparison.Ordinal))
            throw new RemoteAddressException($"\"{objectUrl}\" does not name an object.");
        var resolved = new Uri(Base(bucketUrl, "storage bucket"), objectUrl);
        if (!IsWeb(resolved)) throw new RemoteAddressException($"\"{objectUrl}\" does not resolve to an http or https address.");
        return resolved;
    }

    // With a closing '/', so that relative names go under the address rather than beside it.
    private static Uri Base(string url, string what)
    {
        if (!Uri.TryCreate(url, UriKind.Absolute, out var uri) || !IsWeb(uri))
            throw new RemoteAddressException($"The {what} address \"{url}\" is not an absolute http or https address.");
        var text = uri.GetLeftPart(UriPartial.Path);
        return new Uri(text.EndsWith('/') ? text : text + "/");
    }
}
