namespace Tavelin.Engine.Input;

/// <summary>The focused text input: typed and composed text, editing keys, pasted text.</summary>
public interface ITextReceiver
{
    void OnText(string text);
    void OnKey(Key key);
    void OnFocusLost();
}
