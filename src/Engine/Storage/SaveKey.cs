namespace Tarvik.Engine.Storage;

/// <summary>
/// A parsed store key: "File?tag=Tag" names one tag inside a file, "File" names a whole file.
/// Keys may come from downloaded data, so the file part must be a plain name that cannot leave
/// the data folder.
/// </summary>
internal readonly record struct SaveKey(string FileName, string? Tag)
{
    private const string TagSeparator = "?tag=";

    public bool IsWholeFile => Tag is null;

    /// <summary>Parses and checks a key; throws <see cref="ArgumentException"/> for a bad one.</summary>
    public static SaveKey Parse(string key)
    {
        ArgumentNullException.ThrowIfNull(key);
        var at = key.IndexOf(TagSeparator, StringComparison.Ordinal);
        var file = at < 0 ? key : key[..at];
        string? tag = null;
        if (at >= 0)
        {
            tag = key[(at + TagSeparator.Length)..];
            if (tag.Length == 0) throw new ArgumentException($"The key \"{key}\" has an empty tag.", nameof(key));
        }

        return new SaveKey(ToFileName(file, nameof(key)), tag);
    }

    /// <summary>The name of the file on disk: the plain name, with ".json" when it has no extension.</summary>
    public static string ToFileName(string file, string paramName = "file")
    {
        if (!IsPlainName(file))
            throw new ArgumentException($"\"{file}\" is not a plain file name.", paramName);
        return Path.HasExtension(file) ? file : file + ".json";
    }

    /// <summary>
    /// A plain name is not empty, has no path separators, no "..", no query mark, no control
    /// characters and no leading or trailing blanks.
    /// </summary>
    public static bool IsPlainName(string name)
    {
        if (string.IsNullOrWhiteSpace(name) || name.Trim().Length != name.Length) return false;
        if (name == "." || name.Contains("..", StringComparison.Ordinal)) return false;
        foreach (var c in name)
        {
            if (c is '/' or '\\' or '?' or ':' || char.IsControl(c)) return false;
        }

        return name.IndexOfAny(Path.GetInvalidFileNameChars()) < 0 && !Path.IsPathRooted(name);
    }
}
