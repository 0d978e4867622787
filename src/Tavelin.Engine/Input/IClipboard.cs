/*
 * Exchanges text with the clipboard set in HostServices, MemoryClipboard by default.
 */
namespace Tavelin.Engine.Input;

public interface IClipboard
{
    /// <summary>
    /// The return type is non-nullable, so implementations must not return null.
    /// </summary>
    string GetText();
    void SetText(string text);
}
