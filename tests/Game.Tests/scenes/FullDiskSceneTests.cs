using Tarvik.Engine.Storage;
using Tarvik.Quindle.Tests.Game;
using Tarvik.Tests.Faults;
using Tarvik.UI;
using static Tarvik.Quindle.Tests.Scenes.ScreenTaps;

namespace Tarvik.Quindle.Tests.Scenes;

/// <summary>The board scene on a small disk that fills up in the middle of a game and of a win, and then has room again.</summary>
[Collection(StandardErrorCollection.Name)]
public sealed class FullDiskSceneTests : IDisposable
{
    private readonly string _folder = Directory.CreateTempSubdirectory("tilewick-full-disk-").FullName;
    private SmallDisk? _disk;

    public void Dispose()
    {
        _disk?.Dispose();
        Directory.Delete(_folder, recursive: true);
    }

    /// <summary>Solves a one-move board by a tap and closes the win screen with its Done button.</summary>
    private static void WinOnce(BoardHarness h)
    {
        h.Field.SetState(BoardHarness.EmptyRight, false);
        h.App.Run(0.1);
        h.Tap(h.Tile(12));
        h.App.RunUntil(() => UIManager.Instance.ActiveScreen is UIWinScreen);
        h.App.Run(1);
        h.TapButton(Screen<UIWinScreen>(), "Done");
        h.App.Run(0.5);
    }

    [SkippableFact]
    public void A_disk_full_mid_game_and_mid_win_lets_the_game_play_on_tells_once_and_keeps_every_win_once_there_is_room()
    {
        _disk = SmallDisk.TryMount(_folder, 1024 * 1024, out var why);
        Skip.If(_disk is null, $"No small disk can be mounted here: {why}.");
        using var h = BoardHarness.Start(dataFolder: _folder);
        var notice = h.App.Runtime.Scenes.FindObjectOfType<SaveProblemNotice>()!;
        WinOnce(h);
        Assert.Equal(0, notice.TimesShown);

        var original = Console.Error;
        var errors = new StringWriter();
        Console.SetError(errors);
        try
        {
            _disk.Fill();
            // Mid-game: moves go on and count; then a win on the full disk.
            h.Field.SetState(BoardHarness.EmptyRight, false);
            h.App.Run(0.1);
            for (var move = 0; move < 4; move++)
            {
                var before = h.Board;
                h.Tap(h.Tile(8));
                h.App.Run(0.1);
                Assert.NotEqual(before, h.Board);
            }
            WinOnce(h);
            Assert.True(notice.TimesShown == 1, $"The notice was shown {notice.TimesShown} times.");
            Assert.Equal(2, Settings.Statistics.GamesCount);

            _disk.Free();
            WinOnce(h);
        }
        finally
        {
            Console.SetError(original);
        }

        Assert.Single(errors.ToString().Split('\n', StringSplitOptions.RemoveEmptyEntries), l => l.StartsWith($"Can't save to {_folder}: ", StringComparison.Ordinal));
        Assert.False(h.App.Runtime.StorageProblems.IsFailing(_folder));
        // What the disk holds now, read afresh: all three wins, in every record.
        var store = new SaveFileStore(_folder);
        SaveRecords.Register(store);
        Assert.Equal(3, store.Load<Statistics>(Constants.Statistics.Filename).GamesCount);
        Assert.True(store.TryLoad(Constants.Settings.WinCount, out int wins) && wins == 3, $"The win count on disk is {wins}.");
        Assert.Equal(3, System.Text.Json.Nodes.JsonNode.Parse(File.ReadAllText(Path.Combine(_folder, "History.json")))!["Moves"]!.AsArray().Count);
        Assert.Empty(Directory.GetFiles(_folder, "*.corrupt*"));
    }

    /// <summary>A tmpfs of a few blocks mounted over a folder (root only), and a file that fills it.</summary>
    private sealed class SmallDisk : IDisposable
    {
        private readonly string _folder;
        private string Filler => Path.Combine(_folder, "filler.bin");

        private SmallDisk(string folder) => _folder = folder;

        public static SmallDisk? TryMount(string folder, int bytes, out string why)
        {
            why = "";
            if (OperatingSystem.IsWindows() || !Environment.IsPrivilegedProcess)
            {
                why = "mounting a tmpfs takes root";
                return null;
            }
            if (Command.Run("mount", "-t", "tmpfs", "-o", $"size={bytes}", "tmpfs", folder) is { } error)
            {
                why = error;
                return null;
            }
            return new SmallDisk(folder);
        }

        /// <summary>Writes until the disk says it is full, down to its last byte.</summary>
        public void Fill()
        {
            using var file = new FileStream(Filler, FileMode.Create, FileAccess.Write, FileShare.None, bufferSize: 0);
            foreach (var size in new[] { 65536, 4096, 64, 1 })
            {
                var block = new byte[size];
                try
                {
                    while (true) file.Write(block);
                }
                catch (IOException)
                {
                    // No room for another block of this size.
                }
            }
        }

        public void Free() => File.Delete(Filler);

        public void Dispose() => Command.Run("umount", _folder);
    }
}
