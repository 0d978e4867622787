namespace Tavelin.Engine.Audio;

/// <summary>
/// The sound device behind the players. Players keep their own position on the clock; the output only
/// makes it audible. <see cref="SilentAudioOutput"/> stands in when there is no sound device.
/// </summary>
public interface IAudioOutput
{
    bool IsSilent { get; }
    IAudioVoice CreateVoice();
}
