namespace Tavelin.Engine.Services;

/// <summary>Plain information, warning and error lines. Callers never pass passwords, tokens, codes or keys.</summary>
public interface ILog
{
    void Info(string message);
    void Error(string message);
    /// <summary>Something the user may want to act on that is not a failure of the program.</summary>
    void Warning(string message) => Error(message);
}
