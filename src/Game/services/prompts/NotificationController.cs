using Tarvik.Engine;
using Tarvik.Platform.Push;

namespace Tarvik.MobileExtensions;

/// <summary>
/// The push-notification prompt, reached as <see cref="AppController.NotificationController"/>:
/// due once the player has won <see cref="EventsToPushRegistration"/> games (the rate prompt's
/// win counter), run once ever, and attached to push messaging at every start after it ran.
/// </summary>
public class NotificationController : Component
{
    public const string PostNotifications = "android.permission.POST_NOTIFICATIONS";
    public const string ScheduleExactAlarm = "android.permission.SCHEDULE_EXACT_ALARM";

    private int _eventsToPushRegistration = 3;
    private bool _attached;

    /// <summary>Raised when the prompt has been run.</summary>
    public event Action? OnPromptFinished;

    /// <summary>Wins after which the prompt is due; authored on the app controller's template.</summary>
    public int EventsToPushRegistration
    {
        get => _eventsToPushRegistration;
        set => _eventsToPushRegistration = value;
    }

    /// <summary>Whether the game is subscribed to push messaging.</summary>
    internal bool IsAttached => _attached;

    /// <summary>Attaches to push messaging when the prompt ran at an earlier start; <paramref name="profile"/> is not used.</summary>
    public virtual void Init(ProjectProfile profile)
    {
        if (Settings.HasPromptedForPushRegistration) Attach();
    }

    /// <summary>Whether the prompt is due: never after it ran, else from the configured number of wins on.</summary>
    public virtual bool ShouldPromptForPushRegistration =>
        !Settings.HasPromptedForPushRegistration && AppController.RateController.EventCount >= _eventsToPushRegistration;

    /// <summary>
    /// Asks for the notification permissions, once ever: the posting permission, then, once the
    /// player has answered it, the exact-alarm one; after both answers, whatever they are, the game
    /// attaches to push messaging and the prompt has finished.
    /// </summary>
    public virtual void PromptForPushRegistration()
    {
        AppController.AdsController.IgnoreAppOpenAd = true;
        Settings.HasPromptedForPushRegistration = true;
        if (!Runtime.Services.TryGet<INotificationPermissions>(out var permissions))
        {
            Finish();
            return;
        }

        permissions.Request(PostNotifications, _ => permissions.Request(ScheduleExactAlarm, _ => Finish()));
    }

    private void Finish()
    {
        // A controller gone with its scene while a question was up finishes nothing.
        if (SceneObject.IsDestroyed) return;
        Attach();
        OnPromptFinished?.Invoke();
    }

    private void Attach()
    {
        if (_attached || !Runtime.Services.TryGet<IPushMessaging>(out var push)) return;
        push.TokenReceived += OnTokenReceived;
        push.MessageReceived += OnMessageReceived;
        _attached = true;
    }

    protected override void OnDestroy()
    {
        if (!_attached || !Runtime.Services.TryGet<IPushMessaging>(out var push)) return;
        push.TokenReceived -= OnTokenReceived;
        push.MessageReceived -= OnMessageReceived;
        _attached = false;
    }

    // Tokens and messages have no effect inside the game.
    private void OnTokenReceived(object? sender, string token) { }

    private void OnMessageReceived(object? sender, IReadOnlyDictionary<string, string> message) { }
}
