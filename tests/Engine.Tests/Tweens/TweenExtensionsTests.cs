using System.Numerics;
using Tarvik.Engine.Testing;
using Tarvik.Engine.Tweens;

namespace Tarvik.Engine.Tests.Tweens;

public sealed class TweenExtensionsTests : IDisposable
{
    private readonly HeadlessApp _app = HeadlessApp.Create();
    private readonly SceneObject _panel;
    private readonly Image _image;
    private readonly OpacityGroup _group;

    public TweenExtensionsTests()
    {
        var canvas = new SceneObject("Canvas");
        canvas.AddComponent<Canvas>();
        _panel = new SceneObject("Panel", canvas);
        _image = _panel.AddComponent<Image>(i => i.Color = Color.Clear);
        _group = _panel.AddComponent<OpacityGroup>(g => g.Alpha = 0);
        _app.Step();
    }

    public void Dispose() => _app.Dispose();

    [Fact]
    public void The_runtime_frames_drive_the_component_tweens()
    {
        var rect = _panel.RectTransform;
        rect.TweenAnchorPos(new Vector2(100, -50), 0.5f).SetEase(Ease.Linear);
        rect.TweenScale(new Vector3(3), 0.5f).SetEase(Ease.Linear);
        _group.TweenAlpha(1, 0.5f).SetEase(Ease.Linear);
        _image.TweenColor(new Color(1, 0.5f, 0, 0), 0.5f).SetEase(Ease.Linear);
        var second = new SceneObject("Second", _panel).AddComponent<Image>(i => i.Color = new Color(0.2f, 0.4f, 0.6f, 0));
        second.TweenAlpha(1, 0.5f).SetEase(Ease.Linear);

        _app.Steps(15); // 0.25 s
        Assert.Equal(50, rect.AnchoredPosition.X, 1e-3f);
        Assert.Equal(-25, rect.AnchoredPosition.Y, 1e-3f);
        Assert.Equal(2, rect.LocalScale.X, 1e-3f);
        Assert.Equal(0.5f, _group.Alpha, 1e-3f);
        Assert.Equal(0.25f, _image.Color.G, 1e-3f);
        Assert.Equal(0.5f, second.Color.A, 1e-3f);

        _app.Steps(20);
        Assert.Equal(new Vector2(100, -50), rect.AnchoredPosition);
        Assert.Equal(new Vector3(3), rect.LocalScale);
        Assert.Equal(1, _group.Alpha);
        Assert.Equal(new Color(1, 0.5f, 0, 0), _image.Color);
        Assert.Equal(new Color(0.2f, 0.4f, 0.6f, 1), second.Color);
        Assert.Equal(0, _app.Runtime.Tweens.ActiveCount);
    }

    [Fact]
    public void Destroying_the_object_mid_tween_stops_it_where_it_is_without_callbacks()
    {
        var log = new List<string>();
        _panel.RectTransform.TweenAnchorPos(new Vector2(100, 0), 0.5f).SetEase(Ease.Linear)
            .OnComplete(() => log.Add("complete")).OnKill(() => log.Add("kill"));
        _image.TweenColor(Color.White, 0.5f).OnComplete(() => log.Add("colour"));
        _app.Steps(15);

        _panel.Destroy();
        _app.Steps(30);

        // The destruction takes effect at the end of the next frame, after its tween step.
        Assert.Equal(100 * 16 / 30f, _panel.RectTransform.AnchoredPosition.X, 1e-3f);
        Assert.Empty(log);
        Assert.Equal(0, _app.Runtime.Tweens.ActiveCount);
    }

    [Fact]
    public void Unscaled_tweens_run_while_the_game_time_stands_still()
    {
        Time.TimeScale = 0;
        _group.TweenAlpha(1, 0.5f).SetEase(Ease.Linear).SetUnscaled();
        _image.TweenAlpha(1, 0.5f).SetEase(Ease.Linear);

        _app.Steps(15);

        Assert.Equal(0.5f, _group.Alpha, 1e-3f);
        Assert.Equal(0, _image.Color.A);
    }
}
