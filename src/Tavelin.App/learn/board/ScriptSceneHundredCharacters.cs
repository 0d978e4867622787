/*
 * Shows one book's entries and decides what a tap, or the opening itself, leads to. Start binds
 * the nodes, builds and centres the row, then handles a pending next entry, a forced review, a due
 * review and a forced study in that order; a package that has to be fetched can end this chain
 * early. DownloadProcess stands before entries, reviews and studies alike. The download callbacks
 * only set flags, which Update turns into text and, after a success, a reload of the scene. Data
 * carries what must outlive the scene, such as the shown book and the current entry.
 */
using Tavelin.App.learn.select;
using System.Globalization;
using System.Numerics;
using Tavelin.App.core;
using Tavelin.App.net;
using Tavelin.App.shell;
using Tavelin.Engine.Nodes;
using Tavelin.Engine.Routines;
using Tavelin.Engine.Ui;

namespace Tavelin.App.learn.board;

/// <summary>
/// The board of one book "SceneHundredCharacters": its 120 entries as a scrolling row of cells. A tap checks
/// the day's gates, brings in the content packages the entry needs, and opens the first enabled step or
/// the unit exam. On opening it sends the child to a forced review or study when one is due.
/// </summary>
public sealed class ScriptSceneHundredCharacters : ScriptScene
{
    public const string SceneName = "SceneHundredCharacters";
    /// <summary>
    /// Empty space at each end of the row. BuildRow and RowPositionFor both use it, so the cells
    /// and the centring stay in step.
    /// </summary>
    public const float RowPadding = 490;
    /// <summary>
    /// Distance from one cell to the next: the third cell's left edge is at 490 + 2 * 309 = 1108.
    /// </summary>
    public const float CellPitch = 309;
    public const string NotReachedNotice = "我们设计的从易到难的识字顺序，学完前面的字，才能学后面的字。\n如果您家孩子已经掌握一些汉字，那么请进入【家长设置】→【跳过的字】，设为跳过，就不会再学了！\n点【确定】将跳转到当前学习汉字！";
    public const string DownloadingTitle = "正在下载本册的图片和声音";
    public const string FailedTitle = "这册的图片和声音没有下载下来";

    /// <summary>What the child is told for each class of failure, after "下载失败：".</summary>
    public static string FailureReason(VelkGameDownloader.Failure failure) => failure switch
    {
        VelkGameDownloader.Failure.Server => "服务器现在无法提供这些内容，请稍后重试",
        VelkGameDownloader.Failure.Incomplete => "下载的内容不完整，请重试",
        VelkGameDownloader.Failure.Save => "无法保存下载的内容，请检查存储空间",
        _ => "网络连接不上，请检查网络后重试",
    };

    public const string CancelDownloadNotice = "取消下载会导致动画展示不全或闪退等情况，您确定要取消下载吗？";
    private const string Root = "Canvas/";

    public Node? ScrollContent;
    public ScrollView? rect;
    public Node? currStudyRect;
    /// <summary>
    /// Lets Update save the row's position. It stays false until the opening position is settled,
    /// so the stored one is not overwritten first.
    /// </summary>
    public bool isJump;
    /// <summary>
    /// Counts frames, so that saving and the download display run on every tenth one only.
    /// </summary>
    public int UpdateCounter;
    public VelkGameDownloader? MyGameDownloader;
    public string DownloadNotice = "";
    public bool DisplaySuccess;
    public bool DisplayFail;
    /// <summary>
    /// The time stamp that must be passed before the scene reloads after a download; 0 means no
    /// reload is due.
    /// </summary>
    public long LoadNextSceneTime;
    /// <summary>
    /// Stops progress from being written once the child has confirmed the cancel.
    /// </summary>
    public bool isDownloadCancel;

    private Node? _viewport, _jumpCurrent, _downloadBlock, _progressFill;
    private Label? _textDownload;
    private Label? _textTitle;
    private Node? _buttonCancel, _buttonClose, _buttonRetry;
    /// <summary>
    /// NaN equals no number, so the first SavePosition always stores.
    /// </summary>
    private float _savedPosition = float.NaN;
    /// <summary>
    /// Starts as true because the layout leaves the button visible, and UpdateJumpButton acts only
    /// on a change.
    /// </summary>
    private bool _jumpShown = true;
    /// <summary>
    /// Holds hundredths of a percent: 12.34% is 1234. The -1 matches no real progress, so the first
    /// one is shown.
    /// </summary>
    private int _lastPercentShown = -1;

    public override void Start() => Guard("ScriptSceneHundredCharacters60", () =>
    {
        Data.MySceneInit();
        rect = Bind<ScrollView>(Root + "Scroll View");
        _viewport = FindObject(Root + "Scroll View/Viewport");
        ScrollContent = FindObject(Root + "Scroll View/Viewport/Content");
        _jumpCurrent = FindObject(Root + "ButtonJumpCurrent");
        _downloadBlock = FindObject(Root + "DownloadBlock");
        _textDownload = Bind<Label>(Root + "DownloadBlock/Panel/TextDownload");
        _textTitle = Bind<Label>(Root + "DownloadBlock/Panel/TextTitle");
        _buttonCancel = FindObject(Root + "DownloadBlock/ButtonCancel");
        _buttonClose = FindObject(Root + "DownloadBlock/ButtonClose");
        _buttonRetry = FindObject(Root + "DownloadBlock/ButtonRetry");
        _progressFill = FindObject(Root + "DownloadBlock/Panel/ProgressTrack/ProgressFill");
        BindButton(Root + "ButtonJumpCurrent", "ScriptSceneHundredCharacters301", OnButtonJumpCurrentClick);
        BindButton(Root + "ButtonReturn", "ScriptSceneHundredCharacters310", () => Data.MyLoadScene("SceneSelect"));
        BindButton(Root + "ButtonOption", "ScriptSceneHundredCharacters320", OnButtonOptionClick);
        BindButton(Root + "ButtonUserCenter", "ScriptSceneHundredCharacters330", () =>
        {
            Data.JumpSceneNameAfterUserCenter = Data.MyGetCurrentScene();
            Data.MyLoadScene("SceneUserCenter");
        });
        BindButton(Root + "ButtonCustomer", "ScriptSceneHundredCharacters340", Data.CustomerService);
        BindButton(Root + "ButtonGift", "ScriptSceneHundredCharacters350", () => Data.ShowVideoWeb(true, true));
        BindButton(Root + "DownloadBlock/ButtonCancel", "ScriptSceneHundredCharacters360", OnButtonCancelClick);
        BindButton(Root + "DownloadBlock/ButtonClose", "ScriptSceneHundredCharacters361", () => SetActive(false, _downloadBlock));
        BindButton(Root + "DownloadBlock/ButtonRetry", "ScriptSceneHundredCharacters362", OnButtonRetryClick);
        SetActive(Data.isDisplayCustomerService == "1", FindObject(Root + "ButtonCustomer"));
        SetActive(Data.GiftOption != "123456", FindObject(Root + "ButtonGift"));
        if (Bind<Label>(Root + "ButtonScore/TextScore") is { } score) score.Text = Data.UserScore.ToString(CultureInfo.InvariantCulture);
        if (Bind<Label>(Root + "NameBadge/TextName") is { } name)
            name.Text = ScriptSceneSelect.ShownBabyName(Data.AllConfig.BabyName);
        if (Bind<Label>(Root + "TextBook") is { } book)
            book.Text = "第" + Data.CurrentStudyBookNumber.ToString(CultureInfo.InvariantCulture) + "册";
        if (_textDownload != null) _textDownload.Text = "";
        SetActive(false, _downloadBlock);

        // Opened straight from elsewhere (tests, a restored session): the study list is built once here.
        if (Data.MyCharacterList.Count == 0) Data.LoadCharacterInfo();
        // The row has to exist before it is centred, because BuildRow sets the width that the
        // scrolling is limited by.
        BuildRow();
        ShowCurrentStudyCharacter();
        Data.BGAudioPlay("Sounds/Normal/BackgroundMusicMain");

        if (Data.DoStudyNextCharacterIndex >= 0)
        {
            var next = Data.DoStudyNextCharacterIndex;
            // Cleared before use, so the next opening of the board does not open the same entry
            // again. Index 0 is a real entry, hence -1 for none.
            Data.DoStudyNextCharacterIndex = -1;
            OnCharacterClick(next);
        }
        if (Data.NeedForceReview(out var review) && review.Length > 0)
        {
            // When a package is being fetched, Start ends here. The reload after the download runs
            // Start again, which then gets as far as the review.
            if (DownloadFor(review)) return;
            Data.DoingForceReview = true;
            Data.MyLoadScene("SceneForceReview");
            return;
        }
        // A review that is merely due gets its packages here, but no scene is opened for it; with
        // the packages on disk the checks go on.
        if (Data.NeedShouldReview(out var due) && due.Length > 0 && DownloadFor(due)) return;
        if (Data.NeedForceStudy(out var study) && study.Length > 0)
        {
            if (DownloadFor(study)) return;
            Data.DoingForceStudy = true;
            Data.MyLoadScene("SceneForceStudy");
            return;
        }
        // Set by OnButtonJumpCurrentClick when it changes the book: the row stays centred and the
        // saved position is not restored.
        if (Data.isJumpCurr)
        {
            Data.isJumpCurr = false;
            isJump = true;
        }
        else StartRoutine(SetPosLater());
    });

    /// <summary>Checks the packages of the listed characters; true when one is being downloaded (or failed its check).</summary>
    private bool DownloadFor(string characters)
    {
        foreach (var c in characters)
        {
            var index = Data.FindCharacterIndex(c.ToString());
            // A character that is not in the study list has no package to check and is passed
            // over.
            if (index < 0) continue;
            // Stops at the first package that needs fetching, so one download runs at a time; the
            // next is found after the reload.
            if (DownloadProcess(Data.MyCharacterList[index].ABFileNumber)) return true;
        }
        return false;
    }

    private IEnumerator<object?> SetPosLater()
    {
        // isJump is still false during this wait, so Update does not store the opening position
        // over the saved one.
        yield return Wait.Seconds(0.1f);
        Guard("ScriptSceneHundredCharacters160", SETPOS);
    }

    /// <summary>
    /// The book's saved position comes back only for a book without the current character: in the current
    /// character's book the row stays centred on it, so the child always sees where to go on.
    /// </summary>
    public void SETPOS()
    {
        isJump = true;
        if (FirstCurrentIndex() >= 0 && GetLearnBook() == Data.CurrentStudyBookNumber) return;
        if (rect != null) rect.HorizontalNormalizedPosition = Data.GetCharacterPos(Data.CurrentStudyBookNumber);
    }

    /// <summary>Does book b (1-based) show this entry: its hundred characters and the unit exams after them.</summary>
    public static bool IsShownInBook(VelkCharacterData entry, int book, Func<string, bool> isNumber)
    {
        // Orders below 1000 count from 1, those above from 1000: book 2 shows 101 to 200 and 1100
        // to 1199. In the second group, entries whose name is a number are left out.
        if (entry.Order >= 1000)
        {
            var position = entry.Order - 1000;
            return position >= 100 * (book - 1) && position < 100 * book && !isNumber(entry.Name);
        }
        return entry.Order > 100 * (book - 1) && entry.Order <= 100 * book;
    }

    /// <summary>The row's anchored x that puts entry index on the viewport's centre (0 offset for another book).</summary>
    public static float RowPositionFor(float viewportWidth, int index, int shownBook)
    {
        // b is the entry's book counted from 0, shownBook counts from 1. Relies on BuildRow having
        // placed the book's entries without leaving any out, so that an entry's place equals its
        // index within the book.
        var b = index / VelkData.EntriesPerBook;
        var d = b + 1 == shownBook ? CellPitch * (index - VelkData.EntriesPerBook * b) : 0;
        // For the third entry in a viewport 1920 wide this is 960 - 490 - 618 - 150 = -298, which
        // brings the row's point 1258 to the centre at 960.
        return viewportWidth * 0.5f - RowPadding - d - 150;
    }

    /// <summary>
    /// Built from the index in the whole list, not the place in the row: entry 7 is Cell0007.
    /// </summary>
    public static string CellName(int index) => "Cell" + index.ToString("D4", CultureInfo.InvariantCulture);

    private void BuildRow()
    {
        if (ScrollContent == null) return;
        var book = Data.CurrentStudyBookNumber;
        var placed = 0;
        for (var i = 0; i < Data.MyCharacterList.Count; i++)
        {
            var entry = Data.MyCharacterList[i];
            if (!IsShownInBook(entry, book, Data.IsNumber)) continue;
            var cell = Host.Instantiate(CellTemplates.TemplateFor(entry), ScrollContent);
            // Leaving before placed is raised means a cell that could not be made leaves no gap.
            if (cell == null) continue;
            cell.Name = CellName(i);
            // The x given is the cell's centre, hence the half width added to its left edge.
            cell.AnchoredPosition = new Vector2(RowPadding + CellPitch * placed + CellTemplates.CellWidth / 2, 0);
            cell.GetComponent<TruckFontItem>()?.SetData(entry.Order, entry);
            // Copied because the click handler would otherwise read i after the loop has ended.
            var index = i;
            cell.GetComponent<Button>()?.AddListener(() => Guard("ScriptSceneHundredCharacters400", () => OnCharacterClick(index)));
            // Lets UpdateJumpButton test whether the current cell is in view; stays null when the
            // book does not hold it.
            if (entry.isCurrentStudy) currStudyRect = cell;
            placed++;
        }
        // With 120 cells the width is 980 + 37080 = 38060.
        ScrollContent.SizeDelta = new Vector2(RowPadding * 2 + CellPitch * placed, ScrollContent.SizeDelta.Y);
    }

    public void ShowCurrentStudyCharacter()
    {
        var i = FirstCurrentIndex();
        if (i < 0 || ScrollContent == null || _viewport == null) return;
        // When the current entry belongs to another book, this is the position of the shown book's
        // first cell.
        var at = new Vector2(RowPositionFor(_viewport.Size.X, i, Data.CurrentStudyBookNumber), 0);
        // centred where the row allows: near its ends the row rests against them, without a spring-back
        if (rect != null) rect.ScrollTo(at);
        else ScrollContent.AnchoredPosition = at;
    }

    private int FirstCurrentIndex()
    {
        for (var i = 0; i < Data.MyCharacterList.Count; i++)
            if (Data.MyCharacterList[i].isCurrentStudy) return i;
        return -1;
    }

    /// <summary>The book of the first current entry; book 1 when everything is learned or skipped.</summary>
    public int GetLearnBook()
    {
        var i = FirstCurrentIndex();
        // Whole-number division: with 120 entries per book, index 119 is in book 1 and index 120
        // in book 2.
        return i < 0 ? 1 : i / VelkData.EntriesPerBook + 1;
    }

    public void OnButtonJumpCurrentClick()
    {
        var learnBook = GetLearnBook();
        if (Data.CurrentStudyBookNumber == learnBook)
        {
            // A row still gliding from a swipe would otherwise drift away from the position set
            // next.
            rect?.StopMovement();
            ShowCurrentStudyCharacter();
            return;
        }
        // Cells are built only in Start, so another book needs a reload; isJumpCurr then tells
        // Start to stay on the current entry.
        Data.CurrentStudyBookNumber = learnBook;
        Data.isJumpCurr = true;
        Data.MyLoadScene(SceneName);
    }

    public void OnButtonOptionClick() => Data.OpenSettingsBehindParentGate();

    public void OnCharacterClick(int index)
    {
        if (index < 0 || index >= Data.MyCharacterList.Count) return;
        // A gate that answers true ends the tap. They stand before the package check, so a blocked
        // tap starts no download.
        if (Data.IsDailyLimitReached() || Data.IsNeedEditUserInfo(index)) return;
        if (Data.IsNeedComment(index)) return;
        var entry = Data.MyCharacterList[index];
        // A unit exam also needs the packages of the five entries before it. Index 5 checks 5 down
        // to 0; the test for more than 4 keeps k from going below 0.
        if (entry.isExam && index > 4)
        {
            for (var k = index; k >= index - 5; k--)
                if (DownloadProcess(Data.MyCharacterList[k].ABFileNumber)) return;
        }
        else if (DownloadProcess(entry.ABFileNumber)) return;

        // 0 opens the entry and 2 explains that it is not reached yet; for other results nothing
        // further is done here. By now the packages have passed their check.
        switch (Data.IsCanStudy(index, true))
        {
            case 0:
                // Stored in Data first, because DoBigExam and the step scenes are not handed the
                // entry.
                Data.CurrentStudyCharacterIndex = index;
                Data.CurrentStudyABFileNumber = entry.ABFileNumber;
                if (entry.isExam)
                {
                    Data.DoBigExam();
                    return;
                }
                // Asking for the scene that follows the board gives the step to open for this
                // entry.
                Data.MyGetNextAndPreviousScene(SceneName, out var next, out _);
                Data.OpenStepScene(next);
                return;
            case 2:
                Data.ShowPopup("提示", NotReachedNotice, true, how => Guard("ScriptSceneHundredCharacters460", () =>
                {
                    if (how == PopupClose.CONFIRM) OnButtonJumpCurrentClick();
                }));
                return;
        }
    }

    /// <summary>
    /// Makes sure package n is on disk; true when the caller must stop (a package not made yet, a failed
    /// check, or a download now running).
    /// </summary>
    public bool DownloadProcess(int ABFileNumber)
    {
        if (ABFileNumber > Data.MaxOpenResBookNumber)
        {
            Data.ShowPopup("提示", "资源制作中！", true, null)?.SetTimeOut(9999);
            return true;
        }
        if (_textDownload != null) _textDownload.Text = "开始下载";
        // Three digits, so package 7 is 007, both in the file name and in the server's config key.
        var digits = ABFileNumber.ToString("D3", CultureInfo.InvariantCulture);
        var packagePath = Data.MyGetPackagePath();
        var address = Data.Settings.DownloadHost.TrimEnd('/') + "/Download/" + packagePath + "/characterinfo" + digits + ".ab";
        var saveFolder = Data.MyGetPersistentDataPath() + "/" + packagePath;
        long size = VelkGameDownloader.UnknownSize;
        // An entry in the server's config for this package and platform replaces the built address
        // and supplies the size; without one the size stays unknown.
        if (Data.FindServerConfigItem("Book" + digits + Data.MyGetPlatformName()) is { } item)
        {
            address = item.v1;
            size = VelkData.ToInt64(item.v2);
        }
        // Done after the config lookup, so it applies to either address; the match is
        // case-sensitive.
        address = address.Replace("tavelin", "tavelin2019", StringComparison.Ordinal);
        var downloader = new VelkGameDownloader(Data, address, saveFolder, ABFileNumber);
        if (!downloader.IsNeedDownLoad(out var message, size))
        {
            // No download and no message means the package is in place and the caller may go on. A
            // message means the check failed, so the caller must stop.
            if (string.IsNullOrEmpty(message)) return false;
            if (_textDownload != null) _textDownload.Text = message;
            return true;
        }
        MyGameDownloader = downloader;
        // The last outcome is cleared before StartDownload; clearing it afterwards could wipe out
        // a result reported at once.
        DisplaySuccess = false;
        DisplayFail = false;
        _lastPercentShown = -1;
        downloader.StartDownload(DownloadFinish, DownloadError);
        // A cancel left over from an earlier attempt would keep Update from showing the new
        // progress.
        isDownloadCancel = false;
        ShowFailed(false);
        ShowProgress(0);
        SetActive(true, _downloadBlock);
        return true;
    }

    /// <summary>The block's two faces: a download running (with its cancel), or a failure with close and retry.</summary>
    private void ShowFailed(bool failed)
    {
        if (_textTitle != null) _textTitle.Text = failed ? FailedTitle : DownloadingTitle;
        SetActive(!failed, _buttonCancel);
        SetActive(failed, _buttonClose, _buttonRetry);
    }

    public void OnButtonRetryClick()
    {
        // Works only on a download that has failed, so a second tap cannot start another while the
        // new one runs.
        if (MyGameDownloader is not { } failed || !failed.IsDownloadFail()) return;
        // Goes through the whole check again, so the address and size are looked up anew.
        DownloadProcess(failed.ABFileNumber);
    }

    private void DownloadFinish()
    {
        // Only marks the result; the flag makes Update refresh the display on its next run instead
        // of waiting for a tenth frame.
        DisplaySuccess = true;
        DownloadNotice = "下载完成！";
    }

    // The technical reason is in the log; the child sees its plain class.
    private void DownloadError(string info)
    {
        DownloadNotice = "下载失败：" + FailureReason(MyGameDownloader?.failure ?? VelkGameDownloader.Failure.Network);
        // Raised after the notice is written, so the display cannot pick up an older text.
        DisplayFail = true;
    }

    public void OnButtonCancelClick()
    {
        var popup = Data.ShowPopup("提示", CancelDownloadNotice, true, how => Guard("ScriptSceneHundredCharacters560", () =>
        {
            // Any other way of closing the popup leaves the download running and the panel open.
            if (how != PopupClose.CONFIRM) return;
            SetActive(false, _downloadBlock);
            if (MyGameDownloader == null) return;
            // Set before Abort, so no later frame writes progress for a download being stopped.
            isDownloadCancel = true;
            MyGameDownloader.Abort();
        }));
        popup?.SetTimeOut(9999);
    }

    public override void Update(float deltaTime)
    {
        try
        {
            UpdateCounter++;
            if (Data.PlayMissonFinishTime > 0) Data.PlayMissonFinishTime = 0;
            if (UpdateCounter % 10 == 0 && isJump) SavePosition();
            UpdateJumpButton();
            // A finished or failed download is handled at once; plain progress waits for the tenth
            // frame.
            if (UpdateCounter % 10 == 0 || DisplayFail || DisplaySuccess) UpdateDownloadDisplay();
        }
        catch (Exception ex) { Data.MyErrorException("ScriptSceneHundredCharacters600", ex); }
    }

    /// <summary>Stores the row's position; the store is written only when it moved, so a resting board costs nothing.</summary>
    private void SavePosition()
    {
        if (rect == null) return;
        var position = rect.HorizontalNormalizedPosition;
        if (position == _savedPosition) return;
        _savedPosition = position;
        Data.SaveCharacterPos(Data.CurrentStudyBookNumber, position);
    }

    private void UpdateJumpButton()
    {
        // In a book without the current cell the button keeps its first state, visible, and leads
        // to the right book.
        if (currStudyRect == null || _viewport == null || _jumpCurrent == null) return;
        // Tests one point of the cell, not its whole area, so a partly cut-off cell still counts
        // as in view while that point is inside.
        var outside = !_viewport.WorldRect.Contains(currStudyRect.WorldPosition);
        if (outside == _jumpShown) return;
        _jumpShown = outside;
        _jumpCurrent.Active = outside;
    }

    private void UpdateDownloadDisplay()
    {
        var downloader = MyGameDownloader;
        if (DisplayFail && downloader != null && downloader.IsDownloadFail())
        {
            // Cleared so that the failure is written once and not on every later pass.
            DisplayFail = false;
            if (_textDownload != null) _textDownload.Text = DownloadNotice;
            ShowFailed(true);
        }
        if (DisplaySuccess && downloader != null && downloader.IsStartDownload() && downloader.IsDownloadSuccess())
        {
            DisplaySuccess = false;
            if (_textDownload != null) _textDownload.Text = "下载完成";
            ShowProgress(1);
            // The test below is strict: set at stamp 100 this becomes 101, and the reload comes at
            // 102, which leaves the finished bar on screen for a moment.
            LoadNextSceneTime = Data.GetTimeStamp() + 1;
        }
        if (LoadNextSceneTime > 0 && LoadNextSceneTime < Data.GetTimeStamp())
        {
            // Reset before loading, so the reload is asked for once. Start then builds the board
            // afresh with the package on disk.
            LoadNextSceneTime = 0;
            Data.MyLoadScene(SceneName);
        }
        if (downloader != null && downloader.IsStartDownload() && !downloader.IsDownloadSuccess() && !downloader.IsDownloadFail() && !isDownloadCancel)
        {
            var progress = downloader.GetProcess();
            var hundredths = (int)(progress * 10000);
            // Skips only while the progress stands still and no bytes have arrived; after that the
            // size in the text may change even when the percentage does not.
            if (hundredths == _lastPercentShown && downloader.GetCurrentLength() == 0) return;
            _lastPercentShown = hundredths;
            // The size is shown in units of 1048576 bytes: half of the way with 5242880 bytes
            // reads 50.00% and 5.00M.
            if (_textDownload != null)
                _textDownload.Text = string.Format(CultureInfo.InvariantCulture, "下载进度{0:F2}%，下载大小{1:F2}M", progress * 100, downloader.GetCurrentLength() / 1048576.0);
            ShowProgress(progress);
        }
    }

    private void ShowProgress(float fraction)
    {
        if (_progressFill?.Parent is not { } track) return;
        // The clamp keeps the bar inside its track whatever fraction is reported; 0.25 of a track
        // 800 wide is 200.
        _progressFill.SizeDelta = new Vector2(track.Size.X * Math.Clamp(fraction, 0f, 1f), 0);
    }

    private static void SetActive(bool active, params Node?[] nodes)
    {
        // Nodes that were not found are passed over, so callers need no null checks.
        foreach (var n in nodes)
            if (n != null) n.Active = active;
    }
}
