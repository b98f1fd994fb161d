using Tarvik;
using Tarvik.CrashChild;
using Tarvik.Engine.Storage;

// Continues from the last saved state and saves one move after another until killed. It prints
// the first move it saved, once that save is on disk. With "every-file" it saves, round after
// round, a round number into each file the game writes through its stores; with "wins" it plays
// the real game on the headless host, win after win.
// With "session URL" it plays a scripted session while the catalogue comes down from URL.
if (args is [var folder, "wins"]) return Wins.Run(folder);
if (args is [var sessionFolder, "session", var promoUrl]) return Session.Run(sessionFolder, promoUrl);
if (args.Length is not (1 or 2) || (args.Length == 2 && args[1] is not "every-file"))
{
    Console.Error.WriteLine("usage: CrashChild <data folder> [every-file | wins | session <catalogue address>]");
    return 2;
}

var store = new SaveFileStore(args[0]);
SaveRecords.Register(store);
if (args.Length == 2) return EveryFile.Run(store, new PreferencesStore(args[0]));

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
