/*
 * Plays silent stereo clips on the headless host's audio output and checks position and state
 * after a number of frames. Playback moves only when the host is stepped, 1/60 s at a time, so
 * positions can be worked out beforehand.
 */
using Tavelin.Engine.Audio;

namespace Tavelin.Engine.Tests.Audio;

public sealed class AudioPlayerTests : IDisposable
{
    private readonly TestScene _world = new(_ => { });

    public void Dispose() => _world.Dispose();

    /// <summary>
    /// The array holds two floats per sample position: 0.5 s at 8000 Hz is 8000 floats but a
    /// LengthSamples of 4000.
    /// </summary>
    private static AudioClip Clip(float seconds, int rate = 8000) => new("tone", new float[(int)(seconds * rate) * 2], 2, rate);

    [Fact]
    public void A_clip_plays_for_its_length_on_the_silent_output_then_stops()
    {
        var player = _world.Host.Audio.CreatePlayer();
        player.Clip = Clip(0.5f);
        Assert.Equal(4000, player.Clip.LengthSamples);
        Assert.Equal(0.5f, player.Clip.Length, 4);
        player.Play();
        _world.Headless.Step(15);                      // 0.25 s
        Assert.True(player.IsPlaying);
        // 0.25 s at 8000 Hz is sample 2000; the range allows for rounding per frame.
        Assert.InRange(player.TimeSamples, 1990, 2010);
        _world.Headless.Step(16);
        Assert.False(player.IsPlaying);
        Assert.Equal(0, player.TimeSamples);
    }

    [Fact]
    public void A_looping_clip_wraps_and_pause_holds_the_position_until_resume()
    {
        var player = _world.Host.Audio.CreatePlayer();
        player.Clip = Clip(0.5f);
        player.Loop = true;
        player.Play();
        _world.Headless.Step(45);                      // 0.75 s: second lap
        Assert.True(player.IsPlaying);
        Assert.InRange(player.Time, 0.24f, 0.26f);
        player.Pause();
        var held = player.TimeSamples;
        _world.Headless.Step(60);
        Assert.False(player.IsPlaying);
        Assert.Equal(held, player.TimeSamples);
        player.Resume();
        // Six frames add about 800 samples to a position near 2000, so the clip does not wrap at
        // 4000 and the comparison below holds.
        _world.Headless.Step(6);
        Assert.True(player.IsPlaying);
        Assert.True(player.TimeSamples > held);
        player.Stop();
        Assert.False(player.IsPlaying);
    }
}
