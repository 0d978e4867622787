namespace Tavelin.App.core;

// The three players: voices and effects share one, clicks have their own, music loops on the third.
public sealed partial class VelkData
{
    /// <summary>Plays an application sound on the shared player; its length in seconds, 0 when missing.</summary>
    public float MyPlaySoundFromResources(string clipName)
    {
        try
        {
            var clip = Host.Resources.LoadClip(clipName);
            if (clip == null || MyAudioSource == null) return 0;
            MyAudioSource.Loop = false;
            MyAudioSource.Clip = clip;
            MyAudioSource.Play();
            return clip.Length;
        }
        catch (Exception ex) { MyErrorException("VelkData1446", ex); return 0; }
    }

    public bool MyPlayIsFinished() => MyAudioSource is not { IsPlaying: true };

    public void MyPlayStopAll()
    {
        try { MyAudioSource?.Stop(); }
        catch (Exception ex) { MyErrorException("VelkData1547", ex); }
    }

    public void PauseSound() => MyAudioSource?.Pause();
    public void ResumeSound() => MyAudioSource?.Resume();

    /// <summary>The click sound: silent while clicks are held back or music is switched off.</summary>
    public void PlayerEffect(string clipName)
    {
        try
        {
            if (GetTimeStamp() < BtnClickLastTime || AllConfig.SkipBackgroundMusic < 1) return;
            BtnClickClip ??= Host.Resources.LoadClip(clipName);
            if (BtnClickClip == null || BtnClickSource == null) return;
            BtnClickSource.Clip = BtnClickClip;
            BtnClickSource.Play();
        }
        catch (Exception ex) { MyErrorException("VelkData1486", ex); }
    }

    public void BGAudioPlay(string soundFilePath)
    {
        if (AllConfig.SkipBackgroundMusic <= 0 || BGAudioSource == null) return;
        if (BGAudioPath != soundFilePath)
        {
            BGAudioPath = soundFilePath;
            BGAudioClip = Host.Resources.LoadClip(soundFilePath);
            if (BGAudioClip == null) return;
            BGAudioSource.Clip = BGAudioClip;
        }
        if (BGAudioClip == null) return;
        BGAudioSource.Loop = true;
        BGAudioSource.Play();
    }

    public void BGAudioStop()
    {
        if (BGAudioClip != null) BGAudioSource?.Stop();
    }

    /// <summary>Kept because several screens call it; it has nothing to do.</summary>
    public void MyResetAudio() { }
}
