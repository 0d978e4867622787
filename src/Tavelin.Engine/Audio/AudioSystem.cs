/*
 * Hands out players, each driving its own voice from one output, and keeps them in a list so that
 * a single Advance per frame moves every position on.
 */
namespace Tavelin.Engine.Audio;

/// <summary>Creates the players and moves them on with the frame clock.</summary>
public sealed class AudioSystem
{
    private readonly List<AudioPlayer> _players = new();

    public AudioSystem(IAudioOutput output) => Output = output;

    public IAudioOutput Output { get; private set; }

    public AudioPlayer CreatePlayer()
    {
        var p = new AudioPlayer(Output.CreateVoice());
        _players.Add(p);
        return p;
    }

    public IReadOnlyList<AudioPlayer> Players => _players;

    internal void Advance(float seconds)
    {
        foreach (var p in _players) p.Advance(seconds);
    }
}
