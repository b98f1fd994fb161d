using Tarvik.Consent;
using Tarvik.Engine;
using Tarvik.Engine.Hosting;
using Tarvik.Engine.Testing;
using Tarvik.Platform.Consent;
using Tarvik.Platform.Testing;
using Tarvik.Quindle.Tests.Services;
using Tarvik.UI;

namespace Tarvik.Quindle.Tests.UI;

/// <summary>The focus ring round a link of the privacy dialog keeps to the link's own line, in every language and window shape.</summary>
public sealed class LinkRingTests
{
    public static TheoryData<string, int, int> Cases()
    {
        var data = new TheoryData<string, int, int>();
        foreach (var language in new[] { "English", "German", "Russian" })
            foreach (var (width, height) in new[] { (540, 960), (1920, 1080), (320, 568) })
                data.Add(language, width, height);
        return data;
    }

    [Theory]
    [MemberData(nameof(Cases))]
    public void The_ring_round_a_link_stays_clear_of_the_lines_above_and_below(string language, int width, int height)
    {
        using var app = HeadlessApp.Create(width, height);
        ((HeadlessHost)app.Runtime.Host).SystemLanguage = language;
        var services = TestServices.Create();
        ((FakeConsentSdk)services.ConsentSdk).Status = ConsentSdkStatus.Required;
        QuindleApp.Boot(app.Runtime, services);
        app.RunUntil(() => ConsentDialog.Instantiated && ConsentDialog.Instance.SceneObject.ActiveSelf);
        app.Run(1.5);
        var stack = LayerStack.Of(app.Runtime);

        for (var link = 0; link < 2; link++)
        {
            app.PressKey(Key.Tab);
            app.Step();
            var focused = Assert.IsType<LinkFocus>(stack.Focused);
            var label = focused.Label;
            var ring = FocusRing.OuterBox(focused);
            var box = label.LinkBox(focused.Index)!.Value;
            var metrics = app.Runtime.Host.Text.GetMetrics(label.DrawnFontSize, label.Style);
            var baseline = box.Y + metrics.Descent;
            // Lines run downwards from the top; y is up. The neighbours of the link's line, where there are any.
            var lines = label.Layout().Select(l => l.Origin.Y).ToList();
            var above = lines.Where(y => y > baseline + 0.5f).DefaultIfEmpty(float.PositiveInfinity).Min();
            var below = lines.Where(y => y < baseline - 0.5f).DefaultIfEmpty(float.NegativeInfinity).Max();
            var what = $"{language} {width}x{height}, \"{focused.Name}\" in text of {label.DrawnFontSize:F1}";
            Assert.True(ring.YMax <= above, $"{what}: the ring reaches {ring.YMax:F1}, past the baseline of the line above at {above:F1}");
            Assert.True(ring.Y >= below + metrics.Ascent, $"{what}: the ring reaches down to {ring.Y:F1}, into the line below, whose letters rise to {below + metrics.Ascent:F1}");
            // Still a ring round the link, not over it.
            Assert.True(ring.X < box.X && ring.XMax > box.XMax && ring.Y < box.Y + box.Height * 0.2f && ring.YMax > box.YMax - box.Height * 0.2f, $"{what}: the ring at {ring} does not go round the link at {box}");
        }
    }
}
