using Tarvik;
using Tarvik.CrashChild;
using Tarvik.Engine.Storage;

// Continues from the last saved state and saves one move after another until killed. It prints
// the first move it saved, once that save is on disk.
if (args.Length != 1)
{
    Console.Error.WriteLine("usage: CrashChild <data folder>");
    return 2;
}

var store = new SaveFileStore(args[0]);
SaveRecords.Register(store);
var key = Constants.Settings.GameState;
var moves = store.KeyExists(key) ? store.Load<Tarvik.Quindle.GameState>(key).Moves + 1 : 0;
store.Save(key, CrashStates.For(moves));
Console.Out.WriteLine(moves);
Console.Out.Flush();

while (true)
{
    moves++;
    store.Save(Constants.Settings.WinCount, moves);
    store.Save(key, CrashStates.For(moves));
}
