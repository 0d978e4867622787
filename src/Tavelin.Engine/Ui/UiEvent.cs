namespace Tavelin.Engine.Ui;

/// <summary>The listeners of one event of a control, added like a button's ("OnValueChanged.AddListener").</summary>
public readonly struct UiEvent<T>
{
    private readonly List<Action<T>> _listeners;

    internal UiEvent(List<Action<T>> listeners) => _listeners = listeners;

    public void AddListener(Action<T> listener) => _listeners.Add(listener);
    public void RemoveListener(Action<T> listener) => _listeners.Remove(listener);
    public void RemoveAllListeners() => _listeners.Clear();
}
