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
    /// <summary>Asks for <paramref name="permission"/>; the answer is the system's business.</summary>
    void Request(string permission);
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

/// <summary>
/// The desktop's permission helper: every permission asked for is granted and recorded in the
/// preferences store under "Permission.{name}" (a refused write keeps it for the run).
/// </summary>
public sealed class LocalNotificationPermissions(Func<PreferencesStore> preferences) : INotificationPermissions
{
    private readonly Func<PreferencesStore> _preferences = preferences ?? throw new ArgumentNullException(nameof(preferences));
    private readonly List<string> _requested = [];

    /// <summary>The permissions asked for in this run, in order.</summary>
    public IReadOnlyList<string> Requested => _requested;

    public void Request(string permission)
    {
        ArgumentException.ThrowIfNullOrEmpty(permission);
        _requested.Add(permission);
        try
        {
            _preferences().SetInt("Permission." + permission, 1);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
        }
    }

    /// <summary>Whether <paramref name="permission"/> was granted in this run or an earlier one.</summary>
    public bool IsGranted(string permission) => _requested.Contains(permission) || _preferences().GetInt("Permission." + permission) == 1;
}
