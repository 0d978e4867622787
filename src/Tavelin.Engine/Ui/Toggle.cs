/*
 * Stores an on/off state and shows it through a checkmark node. Presses, IsOn and
 * SetIsOnWithoutNotify lead to Set, which has the group turn the other toggles off before it
 * informs its own listeners.
 */
using Tavelin.Engine.Nodes;

namespace Tavelin.Engine.Ui;

/// <summary>An on/off control; its descendant "Checkmark", when present, is shown while on.</summary>
public sealed class Toggle : Selectable
{
    private readonly List<Action<bool>> _listeners = new();
    private bool _isOn;
    private ToggleGroup? _group;

    public ToggleGroup? Group
    {
        get => _group;
        set
        {
            _group?.Unregister(this);
            _group = value;
            _group?.Register(this);
        }
    }

    public bool IsOn
    {
        get => _isOn;
        set => Set(value, notify: true);
    }

    public void AddListener(Action<bool> onValueChanged) => _listeners.Add(onValueChanged);
    public void RemoveAllListeners() => _listeners.Clear();

    /// <summary>Sets the value without telling the listeners (for setting up a screen).</summary>
    public void SetIsOnWithoutNotify(bool value) => Set(value, notify: false);

    public override void Start() => UpdateCheckmark();

    protected override void Press()
    {
        // In a group that forbids switching off, a press cannot turn off the active toggle; code
        // assigning IsOn still can.
        if (_isOn && _group is { AllowSwitchOff: false }) return;
        IsOn = !_isOn;
    }

    private void Set(bool value, bool notify)
    {
        if (_isOn == value) { UpdateCheckmark(); return; }
        _isOn = value;
        // Runs after _isOn is stored and before the listeners, so they find the others already
        // off. The notify flag is passed on, so a silent change stays silent for the whole group.
        if (value) _group?.NotifyOn(this, notify);
        UpdateCheckmark();
        if (!notify) return;
        foreach (var l in _listeners.ToArray())
        {
            try { l(value); }
            catch (Exception ex) { Host.Log.Error($"toggle {Node.Path}: {ex.GetType().Name}: {ex.Message}"); }
        }
    }

    private void UpdateCheckmark()
    {
        if (Node.FindDescendant("Checkmark") is { } mark) mark.Active = _isOn;
    }
}
