namespace Tarvik.Platform.Bridge;

/// <summary>
/// An emulated intent of the phone's platform: an action, a type and named extras. The bridge
/// starts it; on the desktop only the share chooser over a plain-text send is understood.
/// </summary>
public sealed class PlatformIntent
{
    /// <summary>The action of sending content elsewhere.</summary>
    public const string ActionSend = "android.intent.action.SEND";

    /// <summary>The action of letting the player choose where an inner intent goes.</summary>
    public const string ActionChooser = "android.intent.action.CHOOSER";

    /// <summary>The extra holding a message's subject.</summary>
    public const string ExtraSubject = "android.intent.extra.SUBJECT";

    /// <summary>The extra holding a message's text.</summary>
    public const string ExtraText = "android.intent.extra.TEXT";

    /// <summary>The extra holding a chooser's title.</summary>
    public const string ExtraTitle = "android.intent.extra.TITLE";

    private readonly Dictionary<string, string> _extras = new(StringComparer.Ordinal);

    public string? Action { get; private set; }

    public string? Type { get; private set; }

    /// <summary>The intent a chooser lets the player direct; null for any other intent.</summary>
    public PlatformIntent? Inner { get; private set; }

    public PlatformIntent SetAction(string action)
    {
        Action = action;
        return this;
    }

    public PlatformIntent SetType(string type)
    {
        Type = type;
        return this;
    }

    /// <summary>Sets a text extra; null is kept as an empty text.</summary>
    public PlatformIntent PutExtra(string name, string? value)
    {
        ArgumentNullException.ThrowIfNull(name);
        _extras[name] = value ?? "";
        return this;
    }

    /// <summary>The text extra <paramref name="name"/>, or null when it was never put.</summary>
    public string? GetExtra(string name) => _extras.TryGetValue(name, out var value) ? value : null;

    /// <summary>A chooser over <paramref name="target"/> titled <paramref name="title"/>.</summary>
    public static PlatformIntent CreateChooser(PlatformIntent target, string? title)
    {
        ArgumentNullException.ThrowIfNull(target);
        var chooser = new PlatformIntent { Inner = target }.SetAction(ActionChooser);
        chooser.PutExtra(ExtraTitle, title);
        return chooser;
    }
}

/// <summary>A text the player asked to share: the chooser's title, the subject and the message.</summary>
public sealed record ShareRequest(string Title, string Subject, string Text);
