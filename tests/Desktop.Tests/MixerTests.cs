using Tarvik.Engine.Audio;
using Tarvik.Quindle.Desktop.Audio;

namespace Tarvik.Quindle.Desktop.Tests;

public class MixerTests
{
    private const int Rate = 48000;

    private static AudioClip Clip(params float[] samples) => new("test", Rate, samples);

    /// <summary>Mixes <paramref name="frames"/> stereo frames and returns the left channel, checking right equals left.</summary>
    private static float[] Left(Mixer mixer, int frames)
    {
        var buffer = new float[frames * 2];
        mixer.Mix(buffer);
        var left = new float[frames];
        for (int f = 0; f < frames; f++)
        {
            Assert.Equal(buffer[2 * f], buffer[2 * f + 1]);
            left[f] = buffer[2 * f];
        }
        return left;
    }

    [Fact]
    public void Plays_a_mono_clip_on_both_channels_at_its_volume_then_ends()
    {
        var mixer = new Mixer(Rate, 2);
        var voice = mixer.Play(Clip(0.2f, 0.4f, -0.6f), 0.5f, 1f);
        Assert.True(voice.IsPlaying);

        Assert.Equal([0.1f, 0.2f, -0.3f, 0f, 0f], Left(mixer, 5));
        Assert.False(voice.IsPlaying);
        Assert.Equal(0, mixer.ActiveVoices);
    }

    [Fact]
    public void Pitch_changes_speed_with_linear_interpolation()
    {
        var mixer = new Mixer(Rate, 2);
        var slow = mixer.Play(Clip(0f, 1f, 0f), 1f, 0.5f);
        Assert.Equal([0f, 0.5f, 1f, 0.5f, 0f, 0f], Left(mixer, 6));
        Assert.False(slow.IsPlaying);

        var fast = mixer.Play(Clip(0f, 0.1f, 0.2f, 0.3f, 0.4f), 1f, 2f);
        Assert.Equal([0f, 0.2f, 0.4f, 0f], Left(mixer, 4));
        Assert.False(fast.IsPlaying);
    }

    [Fact]
    public void A_clip_at_another_rate_keeps_its_duration()
    {
        var mixer = new Mixer(Rate, 2);
        mixer.Play(new AudioClip("half-rate", Rate / 2, [0f, 1f]), 1f, 1f);
        Assert.Equal([0f, 0.5f, 1f, 0f], Left(mixer, 4));
    }

    [Fact]
    public void Voices_layer_and_the_sum_is_clamped()
    {
        var mixer = new Mixer(Rate, 2);
        mixer.Play(Clip(0.25f, 0.75f, 0.75f), 1f, 1f);
        mixer.Play(Clip(0.25f, 0.75f), 1f, 1f);
        Assert.Equal([0.5f, 1f, 0.75f], Left(mixer, 3));
        Assert.Equal(0, mixer.ActiveVoices);
    }

    [Fact]
    public void Volume_changes_reach_a_playing_voice_and_stop_silences_it()
    {
        var mixer = new Mixer(Rate, 2);
        var voice = mixer.Play(Clip(1f, 1f, 1f, 1f), 1f, 1f);
        Assert.Equal([1f], Left(mixer, 1));
        voice.Volume = 0.25f;
        Assert.Equal(0.25f, voice.Volume);
        Assert.Equal([0.25f], Left(mixer, 1));
        voice.Stop();
        Assert.False(voice.IsPlaying);
        Assert.Equal([0f, 0f], Left(mixer, 2));
        Assert.Equal(0, mixer.ActiveVoices);
    }

    [Theory]
    [InlineData(0f)]
    [InlineData(-1f)]
    [InlineData(float.NaN)]
    public void A_voice_that_cannot_move_ends_at_once(float pitch)
    {
        var mixer = new Mixer(Rate, 2);
        Assert.False(mixer.Play(Clip(1f, 1f), 1f, pitch).IsPlaying);
        Assert.False(mixer.Play(Clip(), 1f, 1f).IsPlaying);
        Assert.Equal(0, mixer.ActiveVoices);
    }

    [Theory]
    [InlineData(-1f, 0f)]
    [InlineData(float.NaN, 0f)]
    [InlineData(2f, 2f)]
    public void Volume_is_never_negative_or_undefined(float asked, float kept)
    {
        var voice = new Mixer(Rate, 2).Play(Clip(1f), asked, 1f);
        Assert.Equal(kept, voice.Volume);
    }

    [Fact]
    public void The_silent_device_never_plays()
    {
        var sound = new SilentAudioDevice().Play(Clip(1f, 1f), 0.7f, 1f);
        Assert.False(sound.IsPlaying);
        Assert.Equal(0.7f, sound.Volume);
        sound.Stop();
    }
}
