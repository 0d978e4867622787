using Tavelin.App.net;

namespace Tavelin.App.core;

// The uploads after a finished character, carried out by the network layer.
public sealed partial class VelkData
{
    partial void SyncLearnedEntries(string learnedArrayJson)
    {
        try { VelkNetWork.Instance(Host).DoPutLearned(learnedArrayJson); }
        catch (Exception ex) { MyErrorException("VelkNetWork1119", ex); }
    }

    // The change is written to "___UserChange" before it is sent, so the caller may clear UserChange at once.
    partial void SyncScoreChange()
    {
        try { VelkNetWork.Instance(Host).DoPutScore(UserChange); }
        catch (Exception ex) { MyErrorException("VelkNetWork1243", ex); }
    }
}
