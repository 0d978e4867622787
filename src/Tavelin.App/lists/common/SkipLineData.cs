namespace Tavelin.App.lists.common;

/// <summary>One row of a character grid: up to ten characters with their marked and learned states.</summary>
public class SkipLineData
{
    public const int Width = 10;

    public char[] characters = new char[Width];
    public bool[] isSkip = new bool[Width];
    public bool[] isLearn = new bool[Width];
    public int charNum;
    public int currLine;

    public SkipLineData() { }

    public SkipLineData(int line) => currLine = line;

    public bool IsFull => charNum >= Width;
    public bool IsEmpty => charNum == 0;

    /// <summary>Fills the next slot; a full row takes nothing more.</summary>
    public bool AddChar(char c, bool skip, bool learn)
    {
        if (IsFull) return false;
        characters[charNum] = c;
        isSkip[charNum] = skip;
        isLearn[charNum] = learn;
        charNum++;
        return true;
    }
}
