using BenchmarkDotNet.Attributes;
using Tarvik.Engine.Testing;
using Tarvik.Quindle;

namespace Tarvik.Benchmarks;

/// <summary>
/// Main-thread cost of a frame of the game scene while the clock runs: the counters are rewritten,
/// the layout and the draw list are built anew, as 60 times a second in the window. The host's
/// own work (tessellating the list, the renderer) is not in it.
/// </summary>
[MemoryDiagnoser]
public class ClockFrameBenchmarks
{
    private HeadlessApp _app = null!;

    [GlobalSetup]
    public void Setup()
    {
        _app = HeadlessApp.Create(540, 960);
        QuindleApp.Register(_app.Runtime, QuindleServices.Local(_app.Runtime));
        _app.Runtime.Scenes.LoadNow(QuindleApp.GameSceneName);
        _app.Run(1.5);
        var field = _app.Runtime.Scenes.FindObjectOfType<Field>()!;
        var empty = field.Tiles[Constants.Field.EmptyTileNumber];
        var neighbour = field.GetTileByPos(empty.Column, empty.Row == 0 ? 1 : empty.Row - 1)!;
        _app.Tap(HeadlessApp.ScreenOf(neighbour.RectTransform));
        _app.Run(0.5);
        var hud = _app.Runtime.Scenes.FindObjectOfType<UIHudScreen>()!;
        if (!hud.IsGameOn) throw new InvalidOperationException("The clock did not start with the move.");
    }

    [GlobalCleanup]
    public void Cleanup() => _app.Dispose();

    [Benchmark(Description = "frame with the clock running")]
    public void ClockFrame() => _app.Step();
}
