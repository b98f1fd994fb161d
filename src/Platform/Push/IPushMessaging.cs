using Tarvik.Engine.Storage;

namespace Tarvik.Platform.Push;

/// <summary>
/// The push-messaging SDK: registration tokens and incoming messages go to the subscribed
/// handlers, and subscribing is what attaches the game to it. Either may arrive on the SDK's thread.
/// </summary>
public interface IPushMessaging
{
    event Action<object?, string>? TokenReceived;

    event Action<object?, IReadOnlyDictionary<string, string>>? MessageReceived;
}

/// <summary>The notification-permission helper: asks the operating system for one runtime permission.</summary>
public interface INotificationPermissions
{
    /// <summary>
    /// Asks for <paramref name="permission"/>; <paramref name="answered"/> gets whether it was
    /// granted, once, when the player has answered (at once for one answered before).
    /// </summary>
    void Request(string permission, Action<bool> answered);
}

/// <summary>The desktop's push messaging: it tells who is attached, and no message ever arrives.</summary>
public sealed class LocalPushMessaging : IPushMessaging
{
    private Action<object?, string>? _token;
    private Action<object?, IReadOnlyDictionary<string, string>>? _message;

    /// <summary>Whether any handler is subscribed: the game is attached.</summary>
    public bool IsAttached => _token != null || _message != null;

    public event Action<object?, string>? TokenReceived
    {
        add => _token += value;
        remove => _token -= value;
    }

    public event Action<object?, IReadOnlyDictionary<string, string>>? MessageReceived
    {
        add => _message += value;
        remove => _message -= value;
    }
}

/// <summary>A permission the local helper asks to be put to the player, and the way the answer comes back.</summary>
public sealed class PermissionRequest
{
    private readonly Action<bool> _answer;
    private bool _answered;

    internal PermissionRequest(string permission, Action<bool> answer)
    {
        Permission = permission;
        _answer = answer;
    }

    /// <summary>The permission asked for, by its system name.</summary>
    public string Permission { get; }

    /// <summary>Passes the player's answer on; only the first answer counts.</summary>
    public void Answer(bool granted)
    {
        if (_answered) return;
        _answered = true;
        _answer(granted);
    }
}

/// <summary>
/// The desktop's permission helper. Each permission is put to the player through whoever listens
/// to <see cref="Asked"/> (the game's own dialog), once ever: the answer is stored in the
/// preferences under "Permission.{name}", 1 for granted and 2 for refused, and a permission
/// answered before is answered from there without asking again. A refused write keeps the answer
/// for the run. With nobody to ask, nothing is granted and nothing stored.
/// </summary>
public sealed class LocalNotificationPermissions(Func<PreferencesStore> preferences) : INotificationPermissions, IPresentedStandIn
{
    private IStandInPresenter? _presenter;

    /// <inheritdoc/>
    public void Attach(IStandInPresenter presenter)
    {
        ArgumentNullException.ThrowIfNull(presenter);
        if (_presenter != null) Asked -= _presenter.PresentPermissionQuestion;
        _presenter = presenter;
        Asked += presenter.PresentPermissionQuestion;
    }

    public const int Granted = 1;
    public const int Refused = 2;

    private readonly Func<PreferencesStore> _preferences = preferences ?? throw new ArgumentNullException(nameof(preferences));
    private readonly List<string> _requested = [];
    private readonly Dictionary<string, int> _unsaved = new(StringComparer.Ordinal);

    /// <summary>Raised when a permission is to be put to the player; the listener passes the answer on.</summary>
    public event Action<PermissionRequest>? Asked;

    /// <summary>The permissions put to the player in this run, in order.</summary>
    public IReadOnlyList<string> Requested => _requested;

    public void Request(string permission, Action<bool> answered)
    {
        ArgumentException.ThrowIfNullOrEmpty(permission);
        ArgumentNullException.ThrowIfNull(answered);
        var stored = Answer(permission);
        if (stored is Granted or Refused)
        {
            answered(stored == Granted);
            return;
        }

        if (Asked is not { } ask)
        {
            answered(false);
            return;
        }

        _requested.Add(permission);
        ask(new PermissionRequest(permission, granted =>
        {
            Store(permission, granted ? Granted : Refused);
            answered(granted);
        }));
    }

    /// <summary>Whether <paramref name="permission"/> was granted, in this run or an earlier one.</summary>
    public bool IsGranted(string permission) => Answer(permission) == Granted;

    /// <summary>Whether <paramref name="permission"/> was refused, in this run or an earlier one.</summary>
    public bool IsRefused(string permission) => Answer(permission) == Refused;

    private int Answer(string permission) =>
        _unsaved.TryGetValue(permission, out var kept) ? kept : _preferences().GetInt(Key(permission));

    private void Store(string permission, int answer)
    {
        try
        {
            _preferences().SetInt(Key(permission), answer);
            _unsaved.Remove(permission);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            _unsaved[permission] = answer;
        }
    }

    private static string Key(string permission) => "Permission." + permission;
}
