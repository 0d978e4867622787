/*
 * Drives two text fields on a headless host through simulated taps, typing and key presses, then
 * checks the stored text, the label on screen, the focus and the events raised. The constructor
 * builds the scene and records the first field's change and end-edit events in two lists that the
 * tests compare as whole sequences. xUnit makes a new instance for each test, so the scene and
 * both lists start empty, and Dispose releases the scene afterwards. Input goes in through the
 * headless driver, while field settings and the clipboard are set directly.
 */
using System.Numerics;
using Tavelin.Engine.Input;
using Tavelin.Engine.Nodes;
using Tavelin.Engine.Rendering;
using Tavelin.Engine.Ui;
using static Tavelin.Engine.Tests.TestScene;

namespace Tavelin.Engine.Tests.Ui;

public sealed class InputFieldTests : IDisposable
{
    private readonly TestScene _world;
    private readonly List<string> _changes = new();
    private readonly List<string> _ends = new();

    public InputFieldTests()
    {
        _world = new TestScene(canvas =>
        {
            // The fields start at 100 and 400 and are 120 high, so they do not overlap and a tap
            // on one is a press outside the other.
            foreach (var (name, y) in new[] { ("InputFieldName", 100f), ("InputFieldOther", 400f) })
            {
                var n = Box(canvas, name, 100, y, 600, 120);
                n.AddComponent<Image>();
                var field = n.AddComponent<InputField>();
                var text = n.AddChild("Text");
                text.AnchorMin = Vector2.Zero; text.AnchorMax = Vector2.One; text.SizeDelta = Vector2.Zero;
                text.AddComponent<Label>().Alignment = TextAlign.MiddleLeft;
                var placeholder = n.AddChild("Placeholder");
                placeholder.AddComponent<Label>().Text = "请输入";
            }
            // Only the first field is listened to; text typed into InputFieldOther leaves no entry
            // in either list.
            var f = canvas.Find("InputFieldName")!.GetComponent<InputField>()!;
            f.OnValueChanged.AddListener(_changes.Add);
            f.OnEndEdit.AddListener(_ends.Add);
        });
    }

    public void Dispose() => _world.Dispose();

    private InputField Field => _world.Host.Find("InputFieldName")!.GetComponent<InputField>()!;
    /// <summary>
    /// Uses a full path because both fields have children named Text and Placeholder, so the bare
    /// name would be ambiguous.
    /// </summary>
    private string Shown => _world.Host.Find("Canvas/InputFieldName/Text")!.GetComponent<Label>()!.Text;
    private bool PlaceholderShown => _world.Host.Find("Canvas/InputFieldName/Placeholder")!.Active;

    /// <summary>
    /// The characters typed before the tap must leave no trace, not even a change event. Each Type
    /// call then raises one event carrying the whole text so far, so two calls give "小明" and "小明ab"
    /// rather than one entry per character.
    /// </summary>
    [Fact]
    public void Typing_goes_only_to_the_focused_input_and_shows_in_its_text_child()
    {
        _world.Headless.Type("不会");                    // nothing focused yet
        Assert.Equal("", Field.Text);
        Assert.True(PlaceholderShown);
        _world.Headless.Tap("InputFieldName");
        _world.Headless.Type("小明");                    // what an input method sends
        _world.Headless.Type("ab");
        Assert.Equal("小明ab", Field.Text);
        Assert.Equal("小明ab", Shown);
        Assert.False(PlaceholderShown);
        Assert.Equal(new[] { "小明", "小明ab" }, _changes);
    }

    /// <summary>
    /// Caret trace: after "abcd" it stands at 4, Left moves it to 3, and Backspace leaves "abd"
    /// with the caret at 2. X gives "abXd", Home and Delete leave "bXd", and End puts the
    /// exclamation mark last.
    /// </summary>
    [Fact]
    public void Editing_keys_move_the_caret_and_delete_around_it()
    {
        _world.Headless.Tap("InputFieldName");
        _world.Headless.Type("abcd");
        _world.Headless.PressKey(Key.Left);
        _world.Headless.PressKey(Key.Backspace);        // removes c
        _world.Headless.Type("X");
        _world.Headless.PressKey(Key.Home);
        _world.Headless.PressKey(Key.Delete);           // removes a
        _world.Headless.PressKey(Key.End);
        _world.Headless.Type("!");
        Assert.Equal("bXd!", Field.Text);
    }

    /// <summary>
    /// The limit cuts an insertion short instead of rejecting it: one character is present, ten are
    /// pasted, and the first seven of them fit into 8. Text assigned from code is cut the same way,
    /// from ten digits to eight.
    /// </summary>
    [Fact]
    public void Paste_inserts_the_clipboard_and_respects_the_character_limit()
    {
        Field.CharacterLimit = 8;
        _world.Host.Clipboard.SetText("一二三四五六七八九十");
        _world.Headless.Tap("InputFieldName");
        _world.Headless.Type("零");
        _world.Headless.PressKey(Key.Paste);
        Assert.Equal("零一二三四五六七", Field.Text);
        Field.Text = "0123456789";
        Assert.Equal("01234567", Field.Text);
    }

    /// <summary>
    /// Masking belongs to the display only: the label gets one star per character, while Text
    /// returns what was typed. The last check covers every text drawn, so the password may not leak
    /// through another label either.
    /// </summary>
    [Fact]
    public void Password_shows_stars_but_keeps_the_text()
    {
        Field.ContentType = InputContentType.Password;
        _world.Headless.Tap("InputFieldName");
        _world.Headless.Type("pa55");
        Assert.Equal("pa55", Field.Text);
        Assert.Equal("****", Shown);
        Assert.DoesNotContain("pa55", _world.Headless.TextsOnScreen());
    }

    /// <summary>
    /// Each string arrives in a single Type call, so the filter has to drop single characters and
    /// keep the rest. The integer case keeps a minus only at the start, so "-12-3.4a" becomes
    /// "-1234". The decimal case keeps the first point only, so "1.2.3-x" becomes "1.23". Standard
    /// text loses the line break and the tab.
    /// </summary>
    [Theory]
    [InlineData(InputContentType.IntegerNumber, "-12-3.4a", "-1234")]
    [InlineData(InputContentType.DecimalNumber, "1.2.3-x", "1.23")]
    [InlineData(InputContentType.Alphanumeric, "ab 1_二c", "ab1c")]
    [InlineData(InputContentType.Standard, "a\nb\tc二", "abc二")]
    public void Content_types_filter_what_is_typed(InputContentType type, string typed, string expected)
    {
        Field.ContentType = type;
        _world.Headless.Tap("InputFieldName");
        _world.Headless.Type(typed);
        Assert.Equal(expected, Field.Text);
    }

    /// <summary>
    /// Enter must both report the text and clear the focus. The second edit changes nothing, yet
    /// pressing the other field still reports "x" again, exactly once, and the focus moves so that
    /// "y" lands there.
    /// </summary>
    [Fact]
    public void Enter_or_a_press_elsewhere_ends_the_edit_once()
    {
        _world.Headless.Tap("InputFieldName");
        _world.Headless.Type("x");
        _world.Headless.PressKey(Key.Enter);
        Assert.Equal(new[] { "x" }, _ends);
        Assert.Null(_world.Host.Focus);
        _world.Headless.Tap("InputFieldName");
        _world.Headless.Tap("InputFieldOther");
        Assert.Equal(new[] { "x", "x" }, _ends);
        _world.Headless.Type("y");
        Assert.Equal("y", _world.Host.Find("InputFieldOther")!.GetComponent<InputField>()!.Text);
    }

    [Fact]
    public void A_field_that_is_not_interactable_takes_no_focus_and_no_text()
    {
        Field.Interactable = false;
        _world.Headless.Tap("InputFieldName");
        _world.Headless.Type("x");
        Assert.Null(_world.Host.Focus);
        Assert.Equal("", Field.Text);
    }

    [Fact]
    public void The_caret_blinks_only_while_focused()
    {
        // Counts carets as drawn rectangles less than 10 wide, which leaves out the 600-wide field
        // backgrounds. A new narrow rectangle in this scene would upset the count.
        int Carets() => Enumerable.Range(0, _world.Headless.LastDraw.Count)
            .Count(i => _world.Headless.LastDraw[i].Kind == DrawKind.Rectangle && _world.Headless.LastDraw[i].Rect.Width < 10);
        _world.Headless.Step();
        Assert.Equal(0, Carets());
        _world.Headless.Tap("InputFieldName");
        var seen = new HashSet<int>();
        // Collects the distinct counts over 80 frames. The result must be exactly 0 and 1, so both
        // blink phases have to occur within that span and two carets may never be drawn at once.
        for (var i = 0; i < 80; i++) { _world.Headless.Step(); seen.Add(Carets()); }
        Assert.Equal(new HashSet<int> { 0, 1 }, seen);
    }
}
