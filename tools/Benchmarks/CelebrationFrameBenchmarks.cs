using BenchmarkDotNet.Attributes;
using Tarvik.Engine.Testing;
using Tarvik.Quindle;
using Tarvik.UI;

namespace Tarvik.Benchmarks;

/// <summary>
/// Main-thread cost of the win on the headless host, 90 frames of 1/60 s from the tap: the last
/// slide's 15 (the win's records written to the data folder among them), then the ripple over the
/// board and the win card's rise. The host's own work (tessellating the list, the renderer) is not
/// in it; each mean is per frame.
/// </summary>
[MemoryDiagnoser]
[SimpleJob(launchCount: 1, warmupCount: 2, iterationCount: 15, invocationCount: 1)]
public class CelebrationFrameBenchmarks
{
    private const int Frames = 90, SlideFrames_ = 15;
    private HeadlessApp? _app;
    private Field? _field;

    [IterationSetup(Target = nameof(SlideFrames))]
    public void Setup() => Start();

    [IterationSetup(Target = nameof(CelebrationFrames))]
    public void SetupAfterSlide()
    {
        Start();
        Tap();
        for (var i = 0; i < SlideFrames_; i++) _app!.Step();
    }

    private void Start()
    {
        _app?.Dispose();
        _app = HeadlessApp.Create(540, 960);
        // One slide from solved: the empty cell beside 15 in the bottom row.
        File.WriteAllText(Path.Combine(_app.DataFolder, "Settings.json"),
            """{ "GameState": { "Moves": 12, "Time": 34.5, "FieldState": [1, 2, 3, 4, 5, 6, 7, 8, 9, 10, 11, 12, 13, 14, 0, 15] } }""");
        QuindleApp.Register(_app.Runtime, QuindleServices.Local(_app.DataFolder));
        _app.Runtime.Scenes.LoadNow(QuindleApp.GameSceneName);
        _app.Run(1.5);
        _field = _app.Runtime.Scenes.FindObjectOfType<Field>()!;
    }

    private void Tap() => _app!.Tap(HeadlessApp.ScreenOf(_field!.Tiles[15].RectTransform));

    [GlobalCleanup]
    public void Dispose() => _app?.Dispose();

    /// <summary>The frames of the last slide, to the win and the writing of its records.</summary>
    [Benchmark(Description = "a frame of the last slide, the win recorded", OperationsPerInvoke = SlideFrames_)]
    public void SlideFrames()
    {
        Tap();
        for (var i = 0; i < SlideFrames_; i++) _app!.Step();
        if (!File.Exists(Path.Combine(_app!.DataFolder, "Statistics.json")))
            throw new InvalidOperationException("No win recorded within the slide's frames.");
    }

    /// <summary>The ripple over the board and the card's rise.</summary>
    [Benchmark(Description = "a frame of the ripple and the card's rise", OperationsPerInvoke = Frames - SlideFrames_)]
    public void CelebrationFrames()
    {
        for (var i = SlideFrames_; i < Frames; i++) _app!.Step();
        if (_app!.Runtime.Scenes.FindObjectOfType<UIWinScreen>() is not { IsOpened: true })
            throw new InvalidOperationException("The win card did not rise.");
    }
}
