using Tavelin.Engine.Host;
using Tavelin.Engine.Nodes;
using Tavelin.Engine.Rendering;
using Tavelin.Engine.Routines;
using Tavelin.Engine.Ui;

namespace Tavelin.App.shell;

/// <summary>
/// The modal message dialog. It ends exactly once, with one callback call, and is then removed; it
/// disappears silently with its screen.
/// </summary>
public sealed class Popup : Component
{
    /// <summary>Messages longer than this many characters are left-aligned.</summary>
    public static int lineAnchordChangeNum = 17;

    public Button? closeBtn;
    public Button? confirmBtn;
    public Button? cancelBtn;
    public Label? confirmText;
    public Label? cancelText;
    public Label? title;
    public Label? content;
    public Action<PopupClose>? closeCallback;

    private Routine? _timeout;

    public bool IsEnded { get; private set; }

    public static Popup? ShowPopup(GameHost host, string title, string content, bool isShowCancel, Action<PopupClose>? closeCallback)
    {
        var scene = host.CurrentScene;
        if (scene == null) return null;
        Canvas? canvas = null;
        foreach (var root in scene.RootObjects)
        {
            canvas = root.GetComponentInChildren<Canvas>();
            if (canvas != null) break;
        }
        if (canvas == null) return null;
        var rootCanvas = canvas.Node;
        for (var n = canvas.Node.Parent; n != null; n = n.Parent)
            if (n.GetComponent<Canvas>() != null) rootCanvas = n;

        var node = host.Instantiate(PopupLayout.PrefabName, rootCanvas);
        var popup = node?.GetComponent<Popup>();
        if (popup == null) return null;
        popup.closeCallback = closeCallback;
        if (popup.title != null) popup.title.Text = title ?? "";
        if (popup.content != null)
        {
            popup.content.Text = content ?? "";
            popup.content.Alignment = (content ?? "").Length > lineAnchordChangeNum ? TextAlign.MiddleLeft : TextAlign.MiddleCenter;
        }
        if (popup.cancelBtn != null) popup.cancelBtn.Node.Active = isShowCancel;
        // A lone 确定 goes to the middle of the panel rather than staying where it sits beside 取消.
        if (!isShowCancel && popup.confirmBtn?.Node is { Parent: { } panel } confirm)
            confirm.AnchoredPosition = new System.Numerics.Vector2(panel.SizeDelta.X / 2, confirm.AnchoredPosition.Y);
        return popup;
    }

    public override void Awake()
    {
        closeBtn = Node.Find("Panel/ButtonClose")?.GetComponent<Button>();
        confirmBtn = Node.Find("Panel/ButtonConfirm")?.GetComponent<Button>();
        cancelBtn = Node.Find("Panel/ButtonCancel")?.GetComponent<Button>();
        confirmText = Node.Find("Panel/ButtonConfirm/Text")?.GetComponent<Label>();
        cancelText = Node.Find("Panel/ButtonCancel/Text")?.GetComponent<Label>();
        title = Node.Find("Panel/Title")?.GetComponent<Label>();
        content = Node.Find("Panel/Content")?.GetComponent<Label>();
        confirmBtn?.AddListener(Confirm);
        cancelBtn?.AddListener(Cancel);
        closeBtn?.AddListener(Close);
    }

    /// <summary>Ends the dialog with TIMEOUT after the given seconds unless it ended before.</summary>
    public void SetTimeOut(float time)
    {
        // A second call replaces the running timer, so the last given time counts.
        _timeout?.Stop();
        _timeout = StartRoutine(TimeOutAfter(time));
    }

    private IEnumerator<object?> TimeOutAfter(float time)
    {
        yield return Wait.Seconds(time);
        TimeOut();
    }

    public void Confirm() => End(PopupClose.CONFIRM);
    public void Cancel() => End(PopupClose.CANCEL);
    public void Close() => End(PopupClose.CLOSE);
    public void TimeOut() => End(PopupClose.TIMEOUT);

    private void End(PopupClose how)
    {
        if (IsEnded) return;
        // Set before the callback runs, so a press or time-out that arrives meanwhile stops at the
        // check above.
        IsEnded = true;
        _timeout?.Stop();
        var callback = closeCallback;
        closeCallback = null;
        // The node is destroyed before the callback, so a callback that throws cannot leave the
        // dialog on screen.
        Node.Destroy();
        try { callback?.Invoke(how); }
        catch (Exception ex) { Host.Log.Error($"Popup callback: {ex.GetType().Name}: {ex.Message}"); }
    }
}
