using System.Security.Cryptography;

namespace Tarvik.Engine.Storage;

/// <summary>
/// The game's one way of writing a whole file. The bytes go to a new file beside the place, under a
/// random name and created exclusively, so a link planted at that name is never followed and no two
/// writers share one; they are flushed to disk and the file is renamed over the place, which
/// replaces whatever stood there, a link included, without writing through it. A crash leaves the
/// old file or the new one, and at worst a temporary file that its owner removes at the next start.
/// </summary>
public static class AtomicFile
{
    /// <summary>
    /// Writes <paramref name="bytes"/> to <paramref name="path"/>, whose folder must exist, through a
    /// temporary file named "<c>path.RANDOM</c>" followed by <paramref name="tempSuffix"/>. Failures
    /// reach the caller, with the temporary file gone and the old file as it was.
    /// </summary>
    /// <exception cref="IOException">The disk refused the write (also <see cref="UnauthorizedAccessException"/>).</exception>
    public static void Write(string path, ReadOnlySpan<byte> bytes, string tempSuffix)
    {
        ArgumentException.ThrowIfNullOrEmpty(path);
        ArgumentException.ThrowIfNullOrEmpty(tempSuffix);
        var temporary = path + "." + Convert.ToHexString(RandomNumberGenerator.GetBytes(8)) + tempSuffix;
        try
        {
            using (var file = new FileStream(temporary, FileMode.CreateNew, FileAccess.Write, FileShare.None))
            {
                file.Write(bytes);
                file.Flush(flushToDisk: true);
            }

            File.Move(temporary, path, overwrite: true);
        }
        catch
        {
            try
            {
                File.Delete(temporary);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
            }
            throw;
        }
    }
}
