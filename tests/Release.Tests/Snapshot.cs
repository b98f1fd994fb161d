/*
 * Maps a folder's contents to comparable text, so that two calls to Of show whether anything was
 * added, lost or changed between them. Empty folders leave no entry, and a missing folder gives an
 * empty map.
 */
using System.Security.Cryptography;

namespace Tarvik.Quindle.Release.Tests;

/// <summary>Every file and link under a folder, by its path there, with a digest of its content or its target.</summary>
internal static class Snapshot
{
    public static SortedDictionary<string, string> Of(string folder, string? leaveOut = null)
    {
        var files = new SortedDictionary<string, string>(StringComparer.Ordinal);
        if (!Directory.Exists(folder)) return files;
        // By default hidden entries would be skipped, dot files among them.
        foreach (var path in Directory.EnumerateFileSystemEntries(folder, "*", new EnumerationOptions { RecurseSubdirectories = true, AttributesToSkip = 0 }))
        {
            // The added slash keeps a neighbour: leaving out "/a/b" must not drop "/a/bc".
            if (leaveOut != null && (path == leaveOut || path.StartsWith(leaveOut + "/", StringComparison.Ordinal))) continue;
            var info = new FileInfo(path);
            var relative = Path.GetRelativePath(folder, path);
            // Links come first, as File.Exists would follow them and record the target's content.
            if (info.LinkTarget is { } target) files[relative] = "-> " + target;
            else if (File.Exists(path)) files[relative] = Convert.ToHexString(SHA256.HashData(File.ReadAllBytes(path)));
        }
        return files;
    }

    public static string Describe(IEnumerable<string> paths) => paths.Any() ? string.Join(", ", paths) : "(none)";
}
