using System.Globalization;
using Tavelin.Engine.Animation;
using Tavelin.Engine.Content;
using Tavelin.Engine.Rendering;

namespace Tavelin.App.core;

// Content packages: where they lie, opening each once into its slot, and the named assets inside them.
public sealed partial class VelkData
{
    /// <summary>Picture-book packages are numbered from 10000 and sit in the slots from 20 on.</summary>
    public const int FirstPictureBookNumber = 10000;

    public void InitPackageList()
    {
        try
        {
            MyPackageList.Clear();
            for (var i = 0; i < MyPackageMaxNumber; i++) MyPackageList.Add(null);
        }
        catch (Exception ex) { MyErrorException("VelkData769", ex); }
    }

    public string MyGetPersistentDataPath()
    {
        try { return Host.Services.DataDirectory; }
        catch (Exception ex) { MyErrorException("VelkData1126", ex); return ""; }
    }

    /// <summary>"AssetBundles/Tavelin/201/Android": packages belong to one minor version.</summary>
    public string MyGetPackagePath()
    {
        try
        {
            return string.Format(CultureInfo.InvariantCulture, "AssetBundles/{0}/{1}/{2}", ProduceName, Version / 100, MyGetPlatformName());
        }
        catch (Exception ex) { MyErrorException("VelkData1152", ex); return ""; }
    }

    /// <summary>Stays "Android": the package directory is shared with the server's download addresses.</summary>
    public string MyGetPlatformName() => "Android";

    /// <summary>The file name of a package number: a character package, or a picture book from 10000 on.</summary>
    public static string GetPackageFileName(int packageNumber) => packageNumber > 9999
        ? string.Format(CultureInfo.InvariantCulture, "picturebook{0:D3}.ab", packageNumber - 9999)
        : string.Format(CultureInfo.InvariantCulture, "characterinfo{0:D3}.ab", packageNumber);

    /// <summary>The full path of a package file in the writable data directory.</summary>
    public string GetPackageFilePath(int packageNumber) =>
        MyGetPersistentDataPath() + "/" + MyGetPackagePath() + "/" + GetPackageFileName(packageNumber);

    /// <summary>Opens the package once and keeps it in its slot; the slot, or -1 when it cannot be opened.</summary>
    public int MyLoadPackage(int packageNumber)
    {
        try
        {
            var slot = packageNumber > 9999 ? packageNumber - 9980 : packageNumber;
            if (packageNumber < 0 || slot >= MyPackageMaxNumber)
            {
                Host.Log.Error("MyLoadPackage: no content package number " + packageNumber);
                return -1;
            }
            if (MyPackageList.Count < MyPackageMaxNumber)
                while (MyPackageList.Count < MyPackageMaxNumber) MyPackageList.Add(null);
            if (MyPackageList[slot] != null) return slot;

            var path = GetPackageFilePath(packageNumber);
            var package = AssetPackage.Open(path, Host.Log);
            if (package == null)
            {
                // The slot stays empty, so a package downloaded later is found by the next call.
                Host.Log.Error("MyLoadPackage: slot " + slot + " cannot open " + path);
                return -1;
            }
            MyPackageList[slot] = package;
            return slot;
        }
        catch (Exception ex) { MyErrorException("VelkData1271", ex); return -1; }
    }

    private AssetPackage? OpenedPackage(int packageNumber, string assetName)
    {
        var slot = MyLoadPackage(packageNumber);
        if (slot < 0)
        {
            Host.Log.Info("asset " + assetName + ": content package " + packageNumber + " is not available");
            return null;
        }
        return MyPackageList[slot];
    }

    /// <summary>Whether the package holds the picture, asked without logging a missing one.</summary>
    public bool MyHasImage(string imageName, int packageNumber)
    {
        try { return OpenedPackage(packageNumber, imageName)?.Contains(imageName, "picture") == true; }
        catch (Exception ex) { MyErrorException("VelkData1306", ex); return false; }
    }

    public Picture? MyLoadImage(string imageName, int packageNumber)
    {
        try { return OpenedPackage(packageNumber, imageName)?.LoadPicture(imageName); }
        catch (Exception ex) { MyErrorException("VelkData1307", ex); return null; }
    }

    public SkeletonData? MyLoadSkeletonDataAsset(string skeletonName, int packageNumber)
    {
        try
        {
            var package = OpenedPackage(packageNumber, skeletonName);
            if (package == null) return null;
            if (!package.Contains(skeletonName, "skeleton"))
            {
                Host.Log.Error("content package " + packageNumber + ": no skeleton " + skeletonName);
                return null;
            }
            var text = package.LoadText(skeletonName);
            if (text == null) return null;
            var data = SkeletonData.Parse(text, out var error);
            if (data == null) Host.Log.Error("content package " + packageNumber + ": skeleton " + skeletonName + " is unusable: " + error);
            return data;
        }
        catch (Exception ex) { MyErrorException("VelkData1342", ex); return null; }
    }

    /// <summary>The drawing material of an animation, as the JSON text the package holds.</summary>
    public string? MyLoadMaterial(string materialName, int packageNumber)
    {
        try
        {
            var package = OpenedPackage(packageNumber, materialName);
            if (package == null) return null;
            if (!package.Contains(materialName, "material"))
            {
                Host.Log.Error("content package " + packageNumber + ": no material " + materialName);
                return null;
            }
            return package.LoadText(materialName);
        }
        catch (Exception ex) { MyErrorException("VelkData1377", ex); return null; }
    }

    public byte[]? MyLoadGif(string gifName, int packageNumber)
    {
        try { return OpenedPackage(packageNumber, gifName)?.LoadBytes(gifName); }
        catch (Exception ex) { MyErrorException("VelkData1413", ex); return null; }
    }

    /// <summary>Plays a package sound on the shared player, replacing whatever it played.</summary>
    public void MyPlaySoundFromAB(string clipName, int packageNumber)
    {
        try
        {
            var clip = OpenedPackage(packageNumber, clipName)?.LoadClip(clipName);
            if (clip == null || MyAudioSource == null) return;
            MyAudioSource.Loop = false;
            MyAudioSource.Clip = clip;
            MyAudioSource.Play();
        }
        catch (Exception ex) { MyErrorException("VelkData1519", ex); }
    }

    /// <summary>Stores a book's board scroll position and writes the store at once.</summary>
    public void SaveCharacterPos(int booknum, float scrollPos)
    {
        Host.Settings.SetFloat(GetConfigPrefix() + "Book" + booknum.ToString(CultureInfo.InvariantCulture), scrollPos);
        Host.Settings.Save();
    }

    public float GetCharacterPos(int booknum) =>
        Host.Settings.GetFloat(GetConfigPrefix() + "Book" + booknum.ToString(CultureInfo.InvariantCulture));
}
