/*
 * Checks how numbered package files are found, opened and read. InitPackageList creates the table
 * of slots, MyLoadPackage opens a file into its slot and returns the slot number or -1, and the
 * typed loaders fetch one asset by name and package number. PackageFiles puts shipped or broken
 * files where GetPackageFilePath points, so a test installs first and loads afterwards. Sound
 * switches and stored board positions are checked on the same data object.
 */
using Tavelin.App.core;
using Tavelin.App.Tests.core.Fixtures;

namespace Tavelin.App.Tests.core;

public sealed class PackagesTests : IDisposable
{
    private readonly TestApp _app = new();
    private VelkData Data => _app.Data;

    /// <summary>
    /// Runs before each test, because the slots must exist before a package can be loaded.
    /// </summary>
    public PackagesTests() => Data.InitPackageList();

    public void Dispose()
    {
        // Slots stay null until a package is opened. Open packages are released before the
        // application and its data directory go.
        foreach (var p in Data.MyPackageList) p?.Dispose();
        _app.Dispose();
    }

    [Fact]
    public void PackagesLieInTheDirectoryOfTheMinorVersion()
    {
        Assert.Equal("AssetBundles/Tavelin/201/Android", Data.MyGetPackagePath());
        Assert.Equal(_app.Headless.DataDirectory + "/AssetBundles/Tavelin/201/Android/characterinfo001.ab", Data.GetPackageFilePath(1));
        // Numbers from 10000 on are picture books, and their files count from 1: 10001 - 10000 + 1
        // = 2.
        Assert.EndsWith("/picturebook002.ab", Data.GetPackageFilePath(10001));
        Assert.Equal(100, Data.MyPackageList.Count);
    }

    [Fact]
    public void PackageOpensOnceIntoItsSlot()
    {
        var file = PackageFiles.Install(Data, "characterinfo001.ab", 1);
        Assert.Equal(1, Data.MyLoadPackage(1));
        var opened = Data.MyPackageList[1];
        Assert.NotNull(opened);
        Assert.Equal(Path.GetFullPath(file), opened.FilePath);

        // The second call does not open the file again: it is not even needed any more.
        File.Delete(file);
        Assert.Equal(1, Data.MyLoadPackage(1));
        Assert.Same(opened, Data.MyPackageList[1]);
    }

    [Fact]
    public void PictureBookGoesIntoItsOwnSlot()
    {
        PackageFiles.Install(Data, "picturebook002.ab", 10001);
        // Picture books use the slots from 20 on: 10001 - 10000 + 20 = 21. Slot 20 belongs to book
        // 10000 and stays empty.
        Assert.Equal(21, Data.MyLoadPackage(10001));
        Assert.NotNull(Data.MyLoadImage("10001_002_Picture", 10001));
        Assert.Null(Data.MyPackageList[20]);
    }

    /// <summary>
    /// The numbers lie just outside the valid ranges. 10080 would give slot 100, one past the last
    /// of the 100 slots, and 9999 lies just below the picture books.
    /// </summary>
    [Theory]
    [InlineData(-1)]
    [InlineData(100)]
    [InlineData(9999)]
    [InlineData(10080)]
    public void NumbersOutsideTheTableGiveMinusOne(int number)
    {
        Assert.Equal(-1, Data.MyLoadPackage(number));
        Assert.All(Data.MyPackageList, Assert.Null);
        Assert.Contains(_app.Headless.Log.Errors, l => l.Contains(number.ToString()));
    }

    [Fact]
    public void MissingPackageIsFoundOnceItArrives()
    {
        // The failed attempt must not be remembered, or the package would stay closed after its
        // file arrives.
        Assert.Equal(-1, Data.MyLoadPackage(2));
        Assert.Null(Data.MyLoadImage("101Glyph", 2));
        PackageFiles.Install(Data, "characterinfo002.ab", 2);
        Assert.Equal(2, Data.MyLoadPackage(2));
    }

    public static TheoryData<string, byte[]> BadPackages => new()
    {
        { "not a zip", "this is not an archive"u8.ToArray() },
        { "empty file", [] },
        { "truncated", File.ReadAllBytes(Path.Combine(PackageFiles.ShippedDirectory, "picturebook001.ab"))[..5000] },
        { "entry leaves the package", PackageFiles.ZipWithEntry("../../../escaped.txt") },
        { "absolute entry", PackageFiles.ZipWithEntry("/tmp/escaped.txt") },
    };

    [Theory]
    [MemberData(nameof(BadPackages))]
    public void DamagedOrHostilePackageOpensAsMissing(string what, byte[] bytes)
    {
        var file = PackageFiles.Write(Data, 3, bytes);
        // Taken after the bad file is written, so the later comparison shows any file that opening
        // it adds or removes. Sorted, because the file system promises no order.
        var before = Directory.GetFileSystemEntries(_app.Headless.DataDirectory, "*", SearchOption.AllDirectories).Order().ToList();

        Assert.Equal(-1, Data.MyLoadPackage(3));
        Assert.Null(Data.MyLoadGif("1Glyph", 3));
        Assert.Null(Data.MyPackageList[3]);
        Assert.Equal(before, Directory.GetFileSystemEntries(_app.Headless.DataDirectory, "*", SearchOption.AllDirectories).Order().ToList());
        Assert.Contains(_app.Headless.Log.Errors, l => l.Contains(file));
        // The failure is logged with the file path but not as a VelkData report, which would show
        // a dialog.
        Assert.DoesNotContain(_app.Headless.Log.Errors, l => l.Contains("VelkData"));
        Assert.True(File.Exists(file), what);
    }

    [Fact]
    public void TypedLoadersFindTheirAssetsAndNothingOfAnotherKind()
    {
        PackageFiles.Install(Data, "characterinfo001.ab", 1);
        Assert.NotNull(Data.MyLoadImage("1Glyph", 1));
        Assert.NotNull(Data.MyLoadSkeletonDataAsset("1_SkeletonData", 1));
        Assert.StartsWith("{", Data.MyLoadMaterial("1_Material", 1)!.TrimStart());
        Assert.Equal("GIF"u8.ToArray(), Data.MyLoadGif("1Strokes", 1)![..3]);

        // Each name exists in the package but is of another kind, a sound for example, and gives
        // null like a name that is not there.
        Assert.Null(Data.MyLoadImage("1Name", 1));
        Assert.Null(Data.MyLoadSkeletonDataAsset("1_Material", 1));
        Assert.Null(Data.MyLoadMaterial("1_SkeletonData", 1));
        Assert.Null(Data.MyLoadGif("99999Strokes", 1));
        Assert.Contains(_app.Headless.Log.Errors, l => l.Contains("99999Strokes"));
        // None of this is a failure that interrupts the child with a dialog.
        Assert.DoesNotContain(_app.Headless.Log.Errors, l => l.Contains("VelkData"));
    }

    [Fact]
    public void MusicSwitchedOffSilencesMusicAndClicksButNotVoices()
    {
        PackageFiles.Install(Data, "characterinfo001.ab", 1);
        // The value works against its name: 0 silences music and clicks, 1 lets them play.
        Data.AllConfig.SkipBackgroundMusic = 0;
        Data.BGAudioPlay("Sounds/Normal/BackgroundMusicMain");
        Data.PlayerEffect("Sounds/Normal/Click");
        Data.MyPlaySoundFromAB("1Name", 1);
        Assert.False(Data.BGAudioSource!.IsPlaying);
        Assert.False(Data.BtnClickSource!.IsPlaying);
        Assert.True(Data.MyAudioSource!.IsPlaying);
        Assert.Equal("1Name", Data.MyAudioSource.Clip!.Name);

        Data.AllConfig.SkipBackgroundMusic = 1;
        // Both are started again after the switch, since the earlier calls left them silent.
        Data.BGAudioPlay("Sounds/Normal/BackgroundMusicMain");
        Data.PlayerEffect("Sounds/Normal/Click");
        Assert.True(Data.BGAudioSource.IsPlaying);
        Assert.True(Data.BtnClickSource.IsPlaying);
    }

    [Fact]
    public void BoardPositionIsKeptPerUser()
    {
        Data.SaveCharacterPos(3, 0.25f);
        Assert.Equal(0.25f, Data.GetCharacterPos(3));
        Assert.Equal(0f, Data.GetCharacterPos(4));
        // Positions belong to the user name as well as the number, so character 3 is back at 0,
        // the value for a position not stored.
        Data.AllConfig.UserName = "13800000000";
        Assert.Equal(0f, Data.GetCharacterPos(3));
    }
}
