using System.Globalization;
using Tavelin.App.core;
using Tavelin.App.shell;
using Tavelin.Engine.Geometry;
using Tavelin.Engine.Nodes;
using Tavelin.Engine.Ui;

namespace Tavelin.App.account.picturebook;

/// <summary>
/// The picture-book reader "ScenePictureBookShow": one page at a time with its picture, its voice, and the
/// sentence coloured red as far as the voice has read it.
/// </summary>
public sealed class ScriptScenePictureBookShow : ScriptScene
{
    public const string SceneName = "ScenePictureBookShow";
    public static readonly Color ReadColor = new(0xFF, 0x00, 0x00, 0xFF);
    private const string Root = "Canvas/";

    public int MyPictureBookID;
    public List<PictureBookPage> MyPictureBookOneBook = new();
    public int MyCurrentPageIndex;
    public string MySentence = "";

    private Image? _picture;
    private Label? _textSentence;
    private Node? _next, _previous, _replay, _missing;
    private int _highlighted;

    /// <summary>Whether the book's package could be opened; without it the reader shows only the notice.</summary>
    public bool IsBookAvailable { get; private set; }

    public override void Start() => Guard("ScriptScenePictureBookShow40", () =>
    {
        Data.MySceneInit();
        var panel = FindObject(Root + "PanelPicture");
        if (panel != null)
        {
            _picture = panel.GetComponent<Image>() ?? panel.AddComponent<Image>();
            _picture.PreserveAspect = true;
            _picture.RaycastTarget = false;
        }
        _textSentence = Bind<Label>(Root + "SentenceBar/TextSentence");
        _next = FindObject(Root + "ButtonNext");
        _previous = FindObject(Root + "ButtonPrevious");
        _replay = FindObject(Root + "ButtonReplay");
        _missing = FindObject(Root + "TextMissing");
        BindButton(Root + "ButtonReplay", "ScriptScenePictureBookShow60", ShowPage);
        BindButton(Root + "ButtonNext", "ScriptScenePictureBookShow61", OnButtonNextClick);
        BindButton(Root + "ButtonPrevious", "ScriptScenePictureBookShow62", OnButtonPreviousClick);
        BindButton(Root + "ButtonReturn", "ScriptScenePictureBookShow63", () => Data.MyLoadScene(ScriptScenePictureBookSelect.SceneName));

        Data.LoadPictureBook();
        var index = Data.CurrentStudyPictureBookIndex;
        var book = index >= 0 && index < Data.MyPictureBookList.Count ? Data.MyPictureBookList[index] : null;
        MyPictureBookID = book?.ID ?? 0;
        MyPictureBookOneBook = book == null ? new List<PictureBookPage>() : BuildPages(book);
        MyCurrentPageIndex = 0;
        // A book whose package is not there would only give empty pages and error lines: say so instead.
        IsBookAvailable = book != null && File.Exists(Data.GetPackageFilePath(MyPictureBookID)) && Data.MyLoadPackage(MyPictureBookID) >= 0;
        if (!IsBookAvailable)
        {
            Host.Log.Info("picture book " + MyPictureBookID + " is not on this device");
            SetActive(false, _next, _previous, _replay);
            SetActive(true, _missing);
            if (_textSentence != null) _textSentence.Text = "";
            return;
        }
        SetActive(false, _missing);
        ShowPage();
    });

    /// <summary>
    /// The pages of a book: its text split at "#", empty pieces skipped, page k (from 1) named by the book's
    /// ID and k for its picture and sound.
    /// </summary>
    public static List<PictureBookPage> BuildPages(PictureBookOneBook book)
    {
        var pages = new List<PictureBookPage>();
        foreach (var piece in (book.MyAllPageTxt ?? "").Split('#'))
        {
            if (piece.Length == 0) continue;
            var k = pages.Count + 1;
            pages.Add(new PictureBookPage
            {
                MyText = piece,
                MyPicture = string.Format(CultureInfo.InvariantCulture, "{0}_{1:D3}_Picture", book.ID, k),
                MySound = string.Format(CultureInfo.InvariantCulture, "{0}_{1:D3}_Sound", book.ID, k),
            });
        }
        return pages;
    }

    /// <summary>How many characters of a text of that length are read: ceil(played / total x length).</summary>
    public static int ReadCount(int playedSamples, int totalSamples, int length)
    {
        if (totalSamples <= 0 || length <= 0 || playedSamples <= 0) return 0;
        return Math.Min(length, (int)Math.Ceiling((double)playedSamples / totalSamples * length));
    }

    public void OnButtonNextClick()
    {
        if (MyCurrentPageIndex + 1 >= MyPictureBookOneBook.Count) return;
        MyCurrentPageIndex++;
        ShowPage();
    }

    public void OnButtonPreviousClick()
    {
        if (MyCurrentPageIndex <= 0) return;
        MyCurrentPageIndex--;
        ShowPage();
    }

    /// <summary>Shows the current page from the start: text, picture, voice and the arrows that fit it.</summary>
    public void ShowPage()
    {
        if (!IsBookAvailable || MyCurrentPageIndex < 0 || MyCurrentPageIndex >= MyPictureBookOneBook.Count) return;
        var page = MyPictureBookOneBook[MyCurrentPageIndex];
        MySentence = page.MyText;
        _highlighted = 0;
        if (_textSentence != null)
        {
            _textSentence.Text = MySentence;
            _textSentence.ClearColors();
        }
        if (_picture != null)
        {
            _picture.Picture = Data.MyLoadImage(page.MyPicture, MyPictureBookID);
            _picture.Color = _picture.Picture != null ? Color.White : Color.Transparent;
        }
        // The previous page's voice must not keep colouring this page when this page has none.
        var player = Data.MyAudioSource;
        if (player != null)
        {
            player.Stop();
            player.Clip = null;
        }
        Data.MyPlaySoundFromAB(page.MySound, MyPictureBookID);
        var last = MyPictureBookOneBook.Count - 1;
        SetActive(MyCurrentPageIndex > 0, _previous);
        SetActive(MyCurrentPageIndex < last, _next);
    }

    public override void Update(float deltaTime)
    {
        try
        {
            var player = Data.MyAudioSource;
            if (!IsBookAvailable || player?.Clip == null || _textSentence == null) return;
            var n = ReadCount(player.TimeSamples, player.Clip.LengthSamples, MySentence.Length);
            if (n <= 0 || n == _highlighted) return;
            _highlighted = n;
            _textSentence.Text = MySentence;
            _textSentence.ClearColors();
            _textSentence.SetColor(0, n, ReadColor);
        }
        catch (Exception ex) { Data.MyErrorException("ScriptScenePictureBookShow150", ex); }
    }

    public override void OnDestroy()
    {
        try { Data.MyAudioSource?.Stop(); }
        catch (Exception ex) { Data.MyErrorException("ScriptScenePictureBookShow170", ex); }
    }

    private static void SetActive(bool active, params Node?[] nodes)
    {
        foreach (var node in nodes)
            if (node != null) node.Active = active;
    }
}
