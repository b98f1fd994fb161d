using Tarvik.Quindle.Desktop.Audio;

namespace Tarvik.Quindle.Desktop.Tests;

public sealed class SoundOutputTests : IDisposable
{
    private readonly string _dir = Directory.CreateTempSubdirectory("tilewick-sound-").FullName;

    public void Dispose() => Directory.Delete(_dir, recursive: true);

    [Theory]
    // cards file text (null: no file), sound server socket, PULSE_SERVER -> nothing to play on
    [InlineData(null, null, null, true)]
    [InlineData("--- no soundcards ---\n", null, null, true)]
    [InlineData(" 0 [PCH            ]: HDA-Intel - HDA Intel PCH\n", null, null, false)]
    [InlineData(null, "pipewire-0", null, false)]
    [InlineData("--- no soundcards ---\n", "pulse/native", null, false)]
    [InlineData(null, null, "tcp:somewhere", false)]
    public void The_device_is_skipped_only_when_there_is_plainly_nothing_to_play_on(string? cards, string? socket, string? pulseServer, bool skipped)
    {
        if (!OperatingSystem.IsLinux()) return;
        var cardsFile = Path.Combine(_dir, "cards");
        if (cards != null) File.WriteAllText(cardsFile, cards);
        var runtimeDir = Path.Combine(_dir, "run");
        Directory.CreateDirectory(runtimeDir);
        if (socket != null)
        {
            var path = Path.Combine(runtimeDir, socket);
            Directory.CreateDirectory(Path.GetDirectoryName(path)!);
            File.WriteAllText(path, "");
        }

        Assert.Equal(skipped, SdlAudioDevice.HasNoSoundOutput(cardsFile, runtimeDir, pulseServer ?? ""));
    }
}
