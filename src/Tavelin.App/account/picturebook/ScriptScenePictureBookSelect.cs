using System.Globalization;
using Tavelin.App.core;
using Tavelin.App.net;
using Tavelin.App.shell;
using Tavelin.Engine.Nodes;
using Tavelin.Engine.Ui;

namespace Tavelin.App.account.picturebook;

/// <summary>
/// The picture-book shelf: choosing a book fetches its package again (the server may have a newer one) with
/// the progress shown, then opens the reader. When the fetch fails but the book is already on disk, the
/// reader opens with that copy, so the shipped books stay readable offline.
/// </summary>
public sealed class ScriptScenePictureBookSelect : ScriptScene
{
    public const string SceneName = "ScenePictureBookSelect";
    public const string DownloadFailedText = "下载失败，请检查网络后再试一次";
    private const string Root = "Canvas/";

    public VelkGameDownloader? MyGameDownloader;
    public int count;
    public bool LoadScene;

    private Label? _textDownload;
    private Node? _buttonDownload;
    private bool _downloadFailed;

    public override void Start() => Guard("ScriptScenePictureBookSelect40", () =>
    {
        Data.MySceneInit();
        BindButton(Root + "ButtonCategory01", "ScriptScenePictureBookSelect60", () => ChooseBook(1));
        BindButton(Root + "ButtonCategory02", "ScriptScenePictureBookSelect61", () => ChooseBook(2));
        BindButton(Root + "ButtonReturn", "ScriptScenePictureBookSelect70", OnButtonReturnClick);
        _textDownload = Bind<Label>(Root + "ButtonDownload/TextDownload");
        _buttonDownload = FindObject(Root + "ButtonDownload");
        if (_textDownload != null) _textDownload.Text = "";
        SetActive(false, _buttonDownload);
    });

    public void OnButtonReturnClick()
    {
        Host.Log.Info("按钮点击了OnButtonReturnClick");
        Data.MyLoadScene("SceneMain");
    }

    /// <summary>The package number of book n (1 or 2): the picture books' own numbers from 10000.</summary>
    public static int PackageNumber(int book) => VelkData.FirstPictureBookNumber + book - 1;

    /// <summary>Where book n is fetched from: the download host, the package directory and the book's file name.</summary>
    public string DownloadAddress(int book) =>
        Data.Settings.DownloadHost.TrimEnd('/') + "/Download/" + Data.MyGetPackagePath() + "/"
        + string.Format(CultureInfo.InvariantCulture, "picturebook{0:D3}.ab", book);

    public void ChooseBook(int book)
    {
        if (book < 1 || book > 2) return;
        Host.Log.Info("选择绘本" + book);
        Data.CurrentStudyPictureBookIndex = book - 1;
        // A second choice while one fetch runs replaces it; the old one must not open the reader later.
        MyGameDownloader?.Abort();
        _downloadFailed = false;
        LoadScene = false;
        var saveFolder = Data.MyGetPersistentDataPath() + "/" + Data.MyGetPackagePath();
        // Keyed by the book's own package number, so a book's fetch never stamps a character package as fresh.
        var downloader = new VelkGameDownloader(Data, DownloadAddress(book), saveFolder, PackageNumber(book));
        MyGameDownloader = downloader;
        downloader.StartDownload(
            () => Host.Log.Info("绘本" + book + "下载完成"),
            error =>
            {
                Host.Log.Info("绘本" + book + "下载失败：" + error);
                if (ReferenceEquals(MyGameDownloader, downloader)) _downloadFailed = true;
            });
        if (_textDownload != null) _textDownload.Text = "";
        SetActive(true, _buttonDownload);
    }

    public override void Update(float deltaTime)
    {
        try
        {
            count++;
            if (count % 10 != 0) return;
            var downloader = MyGameDownloader;
            if (downloader != null && downloader.IsStartDownload() && !downloader.IsDownloadSuccess() && !_downloadFailed)
                SetText(string.Format(CultureInfo.InvariantCulture, "下载进度{0:F2}%，下载大小{1:F2}M",
                    downloader.GetProcess() * 100, downloader.GetCurrentLength() / 1048576.0));
            if (downloader != null && downloader.IsDownloadSuccess())
            {
                SetText("下载全部完成");
                SetActive(false, _buttonDownload);
                MyGameDownloader = null;
                LoadScene = true;
            }
            if (_downloadFailed)
            {
                _downloadFailed = false;
                MyGameDownloader = null;
                if (IsBookOnDisk(Data.CurrentStudyPictureBookIndex + 1)) LoadScene = true;
                else SetText(DownloadFailedText);
            }
            if (LoadScene)
            {
                LoadScene = false;
                Data.MyLoadScene(ScriptScenePictureBookShow.SceneName);
            }
        }
        catch (Exception ex) { Data.MyErrorException("ScriptScenePictureBookSelect120", ex); }
    }

    private bool IsBookOnDisk(int book) => File.Exists(Data.GetPackageFilePath(PackageNumber(book))) && Data.MyLoadPackage(PackageNumber(book)) >= 0;

    private void SetText(string text)
    {
        if (_textDownload != null) _textDownload.Text = text;
    }

    private static void SetActive(bool active, Node? node)
    {
        if (node != null) node.Active = active;
    }
}
