/*
 * Turns typed text and editing keys into changes of one string and mirrors that string into child
 * nodes. While the input is interactable, a press, text or key first calls BeginEdit; Insert and
 * OnKey then work out the new string and caret and hand the string to Replace, while assignments
 * from code go through SetText. Both store the string, keep the caret inside it, refresh the
 * children and then tell the listeners. Losing the focus closes the edit in OnFocusLost. Draw
 * places the caret by measuring the shown text up to the caret index.
 */
using System.Numerics;
using System.Text;
using Tavelin.Engine.Geometry;
using Tavelin.Engine.Input;
using Tavelin.Engine.Nodes;
using Tavelin.Engine.Rendering;

namespace Tavelin.Engine.Ui;

/// <summary>
/// A one-line text input. A press focuses it; typed and composed text (the system's input method sends
/// Chinese as Text events), the editing keys and pasted text then go to it. The child "Text" shows the
/// text (masked for passwords), the child "Placeholder" shows while it is empty; the node's Image, when
/// present, is the background. A blinking caret is drawn while it has the focus.
/// </summary>
public sealed class InputField : Component, IPointerHandler, ITextReceiver, IDrawable, IHitTarget
{
    private const float BlinkSeconds = 0.53f;

    private readonly List<Action<string>> _valueChanged = new();
    private readonly List<Action<string>> _endEdit = new();
    private string _text = "";
    private int _caret;
    /// <summary>
    /// Set by BeginEdit and cleared by OnFocusLost, separately from the host's focus, so that one
    /// edit gives one end-edit notice.
    /// </summary>
    private bool _editing;
    private double _blinkStart;
    private InputContentType _contentType;

    public string Text
    {
        get => _text;
        set => SetText(value, notify: true);
    }

    /// <summary>Longest text in UTF-16 units; 0 means no limit.</summary>
    public int CharacterLimit { get; set; }

    public InputContentType ContentType
    {
        get => _contentType;
        // The refresh masks or unmasks the shown text at once; characters already present are not
        // checked against the new type.
        set { _contentType = value; Refresh(); }
    }

    public bool Interactable { get; set; } = true;
    public char MaskCharacter { get; set; } = '*';
    public Color CaretColor { get; set; } = new(60, 60, 60);
    public float CaretWidth { get; set; } = 3f;
    public bool RaycastTarget { get; set; } = true;

    /// <summary>Caret position in UTF-16 units from the start of the text.</summary>
    public int CaretPosition
    {
        get => _caret;
        set => _caret = Math.Clamp(value, 0, _text.Length);
    }

    public bool IsFocused => Node.World != null && ReferenceEquals(Host.Focus, this);

    /// <summary>The text as shown: masked for passwords.</summary>
    public string DisplayText => _contentType == InputContentType.Password ? new string(MaskCharacter, _text.Length) : _text;

    public void AddValueChangedListener(Action<string> onValueChanged) => _valueChanged.Add(onValueChanged);
    public void AddEndEditListener(Action<string> onEndEdit) => _endEdit.Add(onEndEdit);

    /// <summary>Listeners told of every change of the text.</summary>
    public UiEvent<string> OnValueChanged => new(_valueChanged);
    /// <summary>Listeners told when editing ends (Enter or the focus moving away).</summary>
    public UiEvent<string> OnEndEdit => new(_endEdit);

    public void SetTextWithoutNotify(string value) => SetText(value, notify: false);

    /// <summary>Gives this input the focus, as a press would.</summary>
    public void ActivateInputField()
    {
        if (!Interactable) return;
        Host.SetFocus(this);
        BeginEdit();
    }

    public void DeactivateInputField()
    {
        if (IsFocused) Host.SetFocus(null);
    }

    public override void Start() => Refresh();

    public override void OnDestroy()
    {
        // Gives up the focus so that the host does not keep sending input to a destroyed
        // component.
        if (Node.World != null && ReferenceEquals(Host.Focus, this)) Host.SetFocus(null);
    }

    // ---- pointer ----

    public void OnPointerDown(Vector2 position)
    {
        // A press on a disabled input drops a focus it may still hold from the time it was
        // enabled.
        if (!Interactable) { DeactivateInputField(); return; }
        BeginEdit();
    }

    public void OnPointerUp(Vector2 position, bool inside) { }

    public void OnClick(Vector2 position) { }

    // ---- text ----

    public void OnText(string text)
    {
        if (!Interactable || !Node.ActiveInHierarchy) return;
        BeginEdit();
        Insert(text);
    }

    public void OnKey(Key key)
    {
        if (!Interactable || !Node.ActiveInHierarchy) return;
        BeginEdit();
        // Restarts the blink so that the caret is visible right after a key, even one that changes
        // nothing.
        _blinkStart = Host.RealTime;
        switch (key)
        {
            case Key.Backspace when _caret > 0:
                // A surrogate pair is one character in two units, so both go together. With "a"
                // and a pair before the caret at 3, back is 2 and the caret lands on 1.
                var back = _caret >= 2 && char.IsSurrogatePair(_text[_caret - 2], _text[_caret - 1]) ? 2 : 1;
                // The caret moves first because Remove needs the start of the deleted part;
                // Replace merely clamps the caret and would leave it too far right in the middle
                // of a text.
                _caret -= back;
                Replace(_text.Remove(_caret, back));
                break;
            case Key.Delete when _caret < _text.Length:
                var forward = _caret + 1 < _text.Length && char.IsSurrogatePair(_text[_caret], _text[_caret + 1]) ? 2 : 1;
                Replace(_text.Remove(_caret, forward));
                break;
            case Key.Left when _caret > 0:
                _caret -= _caret >= 2 && char.IsSurrogatePair(_text[_caret - 2], _text[_caret - 1]) ? 2 : 1;
                break;
            case Key.Right when _caret < _text.Length:
                _caret += _caret + 1 < _text.Length && char.IsSurrogatePair(_text[_caret], _text[_caret + 1]) ? 2 : 1;
                break;
            case Key.Home:
                _caret = 0;
                break;
            case Key.End:
                _caret = _text.Length;
                break;
            case Key.Enter:
                Host.SetFocus(null); // ends the edit through OnFocusLost
                break;
        }
    }

    public void OnFocusLost()
    {
        if (!_editing) return;
        // Cleared before the listeners run, so a listener that shifts the focus again cannot raise
        // a second notice for this edit.
        _editing = false;
        Notify(_endEdit, "end edit");
    }

    private void BeginEdit()
    {
        // The caret jumps to the end when an edit starts; later presses, text and keys in the same
        // edit leave it where it is.
        if (_editing) return;
        _editing = true;
        _caret = _text.Length;
        _blinkStart = Host.RealTime;
    }

    /// <summary>Inserts at the caret what the content type accepts, up to the character limit.</summary>
    private void Insert(string typed)
    {
        var accepted = new StringBuilder();
        var before = _text[.._caret];
        for (var i = 0; i < typed.Length; i++)
        {
            var c = typed[i];
            var pair = char.IsHighSurrogate(c) && i + 1 < typed.Length && char.IsLowSurrogate(typed[i + 1]);
            if (char.IsSurrogate(c) && !pair) continue; // a lone half of a pair is no character
            var unit = pair ? typed.Substring(i, 2) : c.ToString();
            if (pair) i++;
            // Stops at the first character that would pass the limit, even if a shorter one
            // follows. With limit 5 and four units present, a surrogate pair would need 6 and ends
            // the loop.
            if (CharacterLimit > 0 && _text.Length + accepted.Length + unit.Length > CharacterLimit) break;
            // The check sees the text as it would stand with the characters accepted so far, so
            // "1.2.3" pasted into an empty decimal input becomes "1.23": the second point is
            // skipped and the 3 still goes in.
            if (!Accepts(unit, before.Length + accepted.Length, before + accepted + _text[_caret..])) continue;
            accepted.Append(unit);
        }
        if (accepted.Length == 0) return;
        var next = _text.Insert(_caret, accepted.ToString());
        // Moved before Replace, so that listeners already find the caret behind the inserted text.
        _caret += accepted.Length;
        _blinkStart = Host.RealTime;
        Replace(next);
    }

    private bool Accepts(string unit, int position, string current)
    {
        var c = unit[0];
        if (unit.Length == 1 && char.IsControl(c)) return false; // one line: no newlines or tabs
        return _contentType switch
        {
            InputContentType.IntegerNumber => char.IsAsciiDigit(c) || (c == '-' && position == 0 && !current.Contains('-')),
            InputContentType.DecimalNumber => char.IsAsciiDigit(c)
                || (c == '-' && position == 0 && !current.Contains('-'))
                || (c == '.' && !current.Contains('.')),
            InputContentType.Alphanumeric => char.IsAsciiLetterOrDigit(c),
            _ => true,
        };
    }

    /// <summary>
    /// Treats null as empty and applies the character limit, but not the content type, which is
    /// checked in Insert.
    /// </summary>
    private void SetText(string? value, bool notify)
    {
        value ??= "";
        if (CharacterLimit > 0 && value.Length > CharacterLimit)
        {
            var cut = CharacterLimit;
            // A limit that falls inside a surrogate pair drops the whole pair: "ab" plus a pair,
            // cut at 3, becomes "ab".
            if (char.IsHighSurrogate(value[cut - 1])) cut--;
            value = value[..cut];
        }
        // An unchanged text tells no listener, so a listener that assigns the same value back does
        // not start a loop.
        if (value == _text) { Refresh(); return; }
        _text = value;
        _caret = Math.Min(_caret, _text.Length);
        Refresh();
        if (notify) Notify(_valueChanged, "value changed");
    }

    private void Replace(string next)
    {
        if (next == _text) return;
        _text = next;
        _caret = Math.Clamp(_caret, 0, _text.Length);
        Refresh();
        Notify(_valueChanged, "value changed");
    }

    private void Notify(List<Action<string>> listeners, string what)
    {
        // The text and the list are fixed before the first call: listeners may change either, and
        // the rest of this round still gets the same value. An exception is logged and the next
        // listener runs.
        var text = _text;
        foreach (var l in listeners.ToArray())
        {
            try { l(text); }
            catch (Exception ex) { Host.Log.Error($"input {Node.Path} {what}: {ex.GetType().Name}: {ex.Message}"); }
        }
    }

    /// <summary>Shows the text (or the placeholder) in the child labels.</summary>
    private void Refresh()
    {
        // Does nothing until the component is attached; Start calls it again to show a text set
        // earlier.
        if (!IsAttached) return;
        if (TextLabel is { } label) label.Text = DisplayText;
        if (Node.Find("Placeholder") is { } placeholder) placeholder.Active = _text.Length == 0;
    }

    private Label? TextLabel => Node.Find("Text")?.GetComponent<Label>();

    // ---- caret ----

    public void Draw(DrawList list)
    {
        if (!IsFocused || !Interactable) return;
        // One cycle lasts 1.06 seconds, the caret showing in the first half: 0.6 seconds after the
        // restart it is hidden, and at 1.2 seconds, 0.14 into the next cycle, it is back.
        if ((Host.RealTime - _blinkStart) % (2 * BlinkSeconds) >= BlinkSeconds) return;
        var textNode = Node.Find("Text");
        var label = textNode?.GetComponent<Label>();
        var area = textNode?.WorldRect ?? Node.WorldRect;
        var scale = textNode?.WorldScale.Y ?? Node.WorldScale.Y;
        // Scaled by the vertical world scale as in Label.Draw, so that the measured widths match
        // the drawn text.
        var fontSize = (label?.FontSize ?? 48) * scale;
        var measurer = Host.Services.TextMeasurer;
        var shown = DisplayText;
        // The mask has one character per UTF-16 unit, so the caret index fits the masked text as
        // well.
        var caretInShown = Math.Min(_caret, shown.Length);
        var before = measurer.Measure(shown[..caretInShown], fontSize).X;
        var whole = measurer.Measure(shown, fontSize).X;
        var alignment = label?.Alignment ?? TextAlign.MiddleLeft;
        // Finds where the text starts under the label's alignment, then adds the width before the
        // caret. Centred on 200 with a width of 100, the text starts at 150; with 30 before the
        // caret, x is 180.
        var x = alignment switch
        {
            TextAlign.UpperCenter or TextAlign.MiddleCenter or TextAlign.LowerCenter => area.Center.X - whole / 2 + before,
            TextAlign.UpperRight or TextAlign.MiddleRight or TextAlign.LowerRight => area.Right - whole + before,
            _ => area.X + before,
        };
        var height = fontSize * 1.1f;
        var y = alignment switch
        {
            TextAlign.UpperLeft or TextAlign.UpperCenter or TextAlign.UpperRight => area.Y,
            TextAlign.LowerLeft or TextAlign.LowerCenter or TextAlign.LowerRight => area.Bottom - height,
            _ => area.Center.Y - height / 2,
        };
        list.Rectangle(new RectF(x, y, CaretWidth * scale, height), CaretColor.WithAlpha(Node.WorldAlpha));
    }
}
