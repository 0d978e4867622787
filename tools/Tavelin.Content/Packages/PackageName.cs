using System.Text.RegularExpressions;

namespace Tavelin.Content.Packages;

/// <summary>The package file names the tool can build: characterinfo001.ab … characterinfo013.ab, picturebook001.ab, picturebook002.ab.</summary>
public sealed partial record PackageName(string FileName, bool IsPictureBook, int Number)
{
    public const int CharacterPackageCount = 13;
    public const int PictureBookCount = 2;
    public const int FirstPictureBookId = 10000;

    /// <summary>"characterinfo001" for "characterinfo001.ab".</summary>
    public string BaseName => FileName[..^3];

    /// <summary>The picture book's ID (10000 for picturebook001.ab).</summary>
    public int PictureBookId => FirstPictureBookId + Number - 1;

    /// <summary>Parses a file name exactly as the application names packages; null for anything else.</summary>
    public static PackageName? Parse(string? fileName)
    {
        if (fileName == null)
            return null;
        var match = Pattern().Match(fileName);
        if (!match.Success)
            return null;
        int number = int.Parse(match.Groups[2].Value);
        bool pictureBook = match.Groups[1].Value == "picturebook";
        int max = pictureBook ? PictureBookCount : CharacterPackageCount;
        return number >= 1 && number <= max ? new PackageName(fileName, pictureBook, number) : null;
    }

    public static PackageName Character(int number) => Parse($"characterinfo{number:D3}.ab")!;
    public static PackageName PictureBook(int number) => Parse($"picturebook{number:D3}.ab")!;

    [GeneratedRegex(@"\A(characterinfo|picturebook)(\d{3})\.ab\z")]
    private static partial Regex Pattern();
}
