using BenchmarkDotNet.Attributes;
using Tarvik.Engine;
using Tarvik.Engine.Testing;
using Tarvik.Quindle;

namespace Tarvik.Benchmarks;

/// <summary>
/// Main-thread cost of the board scene on the headless host: a frame with nothing moving, and a
/// whole move (the tap's input, the slide, the move event and the save of the running game).
/// </summary>
[MemoryDiagnoser]
public class FrameBenchmarks
{
    private HeadlessApp _app = null!;
    private Field _field = null!;

    [GlobalSetup]
    public void Setup()
    {
        _app = HeadlessApp.Create(540, 960);
        QuindleApp.Register(_app.Runtime, QuindleServices.Local(_app.Runtime));
        _app.Runtime.Scenes.LoadNow(QuindleApp.GameSceneName);
        _app.Run(1);
        _field = _app.Runtime.Scenes.FindObjectOfType<Field>()!;
    }

    [GlobalCleanup]
    public void Cleanup() => _app.Dispose();

    [Benchmark(Description = "idle frame of the board scene")]
    public void IdleFrame() => _app.Step();

    [Benchmark(Description = "one move: tap, slide frame, event, save")]
    public void Move()
    {
        // The tile next to the empty cell always slides; tapping the moved one next time slides it back.
        var empty = _field.Tiles[Constants.Field.EmptyTileNumber];
        var neighbour = _field.GetTileByPos(empty.Column, empty.Row == 0 ? 1 : empty.Row - 1)!;
        _app.Tap(HeadlessApp.ScreenOf(neighbour.RectTransform));
        _app.Step();
    }
}
