namespace Tavelin.Engine.Audio;

/// <summary>Records a fixed number of seconds at a sample rate into a clip.</summary>
public interface IMicrophone
{
    /// <summary>False when the machine has no microphone; the application says so instead of recording.</summary>
    bool IsAvailable { get; }
    bool IsRecording { get; }
    /// <summary>Starts a recording; false when there is no microphone.</summary>
    bool Start(int seconds, int sampleRate);
    void End();
    /// <summary>The clip recorded so far (mono), or null before any recording.</summary>
    AudioClip? Recording { get; }
    /// <summary>Called each frame with the frame's duration.</summary>
    void Advance(float seconds);
}
