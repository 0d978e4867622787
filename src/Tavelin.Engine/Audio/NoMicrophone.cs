/*
 * Implements a microphone that never records: Start refuses with false, Recording stays null, and
 * End and Advance do nothing.
 */
namespace Tavelin.Engine.Audio;

public sealed class NoMicrophone : IMicrophone
{
    public bool IsAvailable => false;
    public bool IsRecording => false;
    public bool Start(int seconds, int sampleRate) => false;
    public void End() { }
    public AudioClip? Recording => null;
    public void Advance(float seconds) { }
}
