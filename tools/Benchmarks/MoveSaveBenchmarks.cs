using BenchmarkDotNet.Attributes;
using Tarvik.Engine.Testing;
using Tarvik.Quindle;

namespace Tarvik.Benchmarks;

/// <summary>
/// What one move costs the save store: the game screen sets the game state on every move. Each
/// save writes a temporary file, flushes it to disk and renames it over the old one.
/// </summary>
[MemoryDiagnoser]
public class MoveSaveBenchmarks
{
    private HeadlessApp _app = null!;
    private GameState _state = null!;

    [GlobalSetup]
    public void Setup()
    {
        _app = HeadlessApp.Create();
        QuindleApp.RegisterRecords(_app.Runtime);
        _state = new GameState { Moves = 0, Time = 0, FieldState = Generator.GetField() };
        Settings.IsSoundOn = true;
        Settings.WinCount = 3;
    }

    [GlobalCleanup]
    public void Cleanup() => _app.Dispose();

    [Benchmark(Description = "Settings.GameState set")]
    public void SaveMove()
    {
        _state.Moves++;
        _state.Time += 0.5f;
        Settings.GameState = _state;
    }

    [Benchmark(Description = "Settings.GameState set and read back")]
    public int SaveMoveAndReadBack()
    {
        _state.Moves++;
        _state.Time += 0.5f;
        Settings.GameState = _state;
        return Settings.GameState!.Moves;
    }
}
