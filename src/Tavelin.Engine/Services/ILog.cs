namespace Tavelin.Engine.Services;

/// <summary>Plain information and error lines. Callers never pass passwords, tokens, codes or keys.</summary>
public interface ILog
{
    void Info(string message);
    void Error(string message);
}
