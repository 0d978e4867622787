namespace Tavelin.Engine.Ui;

/// <summary>A clickable control; listeners run in the order they were added.</summary>
public sealed class Button : Selectable
{
    private readonly List<Action> _listeners = new();

    public void AddListener(Action onClick) => _listeners.Add(onClick);
    public void RemoveAllListeners() => _listeners.Clear();

    /// <summary>Clicks the button as a press would, for keyboard and scripted use.</summary>
    public void Click() => Press();

    protected override void Press()
    {
        foreach (var l in _listeners.ToArray())
        {
            try { l(); }
            catch (Exception ex) { Host.Log.Error($"button {Node.Path}: {ex.GetType().Name}: {ex.Message}"); }
        }
    }
}
