using System.Numerics;
using Tarvik.Engine;
using Tarvik.Engine.Tweens;
using Tarvik.MobileExtensions;

namespace Tarvik.Quindle;

/// <summary>
/// The win's moment on the board itself: when the win is announced, a ripple of warm light runs
/// across the solved tiles in their order, 1 to 15, each brightening and swelling a little in
/// turn, and is over within <see cref="Duration"/>, before the win card rises (the card's
/// dimming waits <see cref="FadeDelay"/>). Only colours and scales move, on the one clock.
/// </summary>
internal sealed class BoardCelebration : Component
{
    /// <summary>Between one tile's light and the next's.</summary>
    public const float Stagger = 0.025f;

    /// <summary>A tile's light coming up, and going down again.</summary>
    public const float Rise = 0.08f, Fall = 0.17f;

    /// <summary>The whole ripple: the last tile starts 14 staggers after the first.</summary>
    public const float Duration = 14 * Stagger + Rise + Fall;

    /// <summary>How long the win screen's dimming waits: the ripple is nearly over when it starts to fade in.</summary>
    public const float FadeDelay = 0.45f;

    private static readonly Color Light = Color.FromHex(0xFFD58A);
    private static readonly Vector3 Swell = new(1.07f, 1.07f, 1);

    private Image[] _faces = [];
    private readonly List<Sequence> _ripple = [];

    /// <summary>The tiles' faces, by number (index 0 is the empty cell's tile, never lit).</summary>
    public void Setup(Image[] faces) => _faces = faces ?? throw new ArgumentNullException(nameof(faces));

    protected override void OnStart() => EventController.Subscribe(GameEvent.Win, OnWin);

    protected override void OnDestroy() => EventController.Unsubscribe(GameEvent.Win, OnWin);

    private void OnWin(GameEventArgs args) => Play();

    /// <summary>Starts the ripple; one still running is finished first.</summary>
    public void Play()
    {
        Stop();
        var tweens = Runtime.Tweens;
        for (var number = 1; number < _faces.Length; number++)
        {
            var face = _faces[number];
            var rest = face.Color;
            var rect = face.RectTransform;
            var sequence = tweens.CreateSequence()
                .AppendInterval((number - 1) * Stagger)
                .Append(face.TweenColor(Light, Rise).SetEase(Ease.OutQuad))
                .Join(rect.TweenScale(Swell, Rise).SetEase(Ease.OutQuad))
                .Append(face.TweenColor(rest, Fall).SetEase(Ease.InQuad))
                .Join(rect.TweenScale(Vector3.One, Fall).SetEase(Ease.InQuad));
            _ripple.Add(sequence);
        }
    }

    private void Stop()
    {
        foreach (var sequence in _ripple.Where(s => s.IsActive)) sequence.Complete();
        _ripple.Clear();
    }
}
