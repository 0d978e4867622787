using System.Globalization;
using System.Text;
using System.Text.Json;

namespace Tavelin.App.core;

// The study list built from the catalogue: order, unit exams, books, learning flags, daily limit, picture books.
public sealed partial class VelkData
{
    public const string CatalogueResource = "ConfigData/AllCharacterInfoAsset";
    public const int EntriesPerBook = 120;
    private const int FirstOrderNumber = 1000;

    // The catalogue is parsed once per application; its records are the character entries of every study list,
    // so a screen holding an entry sees it change with the next rebuild, as the rebuild only resets the flags.
    private List<VelkCharacterData>? _catalogue;
    private Dictionary<string, int>? _catalogueFirstByName;
    private readonly Dictionary<int, string> _orderTexts = new();
    private readonly Dictionary<(int List, int MaxOpen), StudyLayout> _layouts = new();
    private readonly CharacterSet _skipSet = new();
    private readonly CharacterSet _difficultSystemSet = new();
    private readonly CharacterSet _difficultManualSet = new();

    // Name lookups into MyCharacterList, built on first use after a rebuild.
    private Dictionary<string, int>? _studyIndexByName;
    private List<VelkCharacterData>? _studyIndexList;
    private int _studyIndexCount = -1;

    /// <summary>The entries in study order with their order numbers; the exam entries belong to the layout.</summary>
    private sealed class StudyLayout(VelkCharacterData[] entries, int[] orders, bool[] exams)
    {
        public readonly VelkCharacterData[] Entries = entries;
        public readonly int[] Orders = orders;
        public readonly bool[] Exams = exams;
    }

    /// <summary>Membership of single characters in a list text, rebuilt in place at every load.</summary>
    private sealed class CharacterSet
    {
        private readonly ulong[] _bits = new ulong[1024];
        private string _text = "";

        public void Reset(string? text)
        {
            Array.Clear(_bits);
            _text = text ?? "";
            foreach (var c in _text) _bits[c >> 6] |= 1UL << (c & 63);
        }

        /// <summary>The name occurs anywhere in the text, as a substring test would say.</summary>
        public bool Occurs(string name) =>
            name.Length == 1 ? (_bits[name[0] >> 6] & (1UL << (name[0] & 63))) != 0 : _text.Contains(name, StringComparison.Ordinal);
    }

    /// <summary>The catalogue records as stored, parsed once; null when the resource is missing or unreadable.</summary>
    public IReadOnlyList<VelkCharacterData>? GetCatalogue()
    {
        if (_catalogue != null) return _catalogue;
        var text = Host.Resources.LoadText(CatalogueResource);
        if (text == null)
        {
            Host.Log.Error("catalogue " + CatalogueResource + " not found");
            return null;
        }
        VelkCharacterList? root;
        try { root = JsonSerializer.Deserialize<VelkCharacterList>(text); }
        catch (JsonException ex)
        {
            Host.Log.Error("catalogue " + CatalogueResource + " cannot be read: " + ex.Message);
            return null;
        }
        var list = root?.MyCharacterList?.Where(e => e != null).ToList() ?? new List<VelkCharacterData>();
        var first = new Dictionary<string, int>(list.Count, StringComparer.Ordinal);
        for (var i = 0; i < list.Count; i++)
        {
            list[i].Name ??= "";
            first.TryAdd(list[i].Name, i);
        }
        _catalogueFirstByName = first;
        _catalogue = list;
        return list;
    }

    /// <summary>The order text chosen by <paramref name="order"/>: "2" to "5" pick that list, anything else list 1.</summary>
    public string GetStudyOrderText(string? order)
    {
        var number = order is "2" or "3" or "4" or "5" ? order[0] - '0' : 1;
        if (_orderTexts.TryGetValue(number, out var cached)) return cached;
        var text = Host.Resources.LoadText("ConfigData/OrderList" + number.ToString(CultureInfo.InvariantCulture));
        if (text == null)
        {
            // Without the list every character still appears, in catalogue order.
            Host.Log.Error("study order list " + number + " not found");
            return "";
        }
        text = text.Trim().Trim('\uFEFF');
        // List 3 repeats characters; only the first place of each counts.
        if (number == 3) text = MyStringDistinct(text);
        _orderTexts[number] = text;
        return text;
    }

    public void LoadCharacterInfo()
    {
        try
        {
            var catalogue = GetCatalogue();
            if (catalogue == null) throw new InvalidDataException("the catalogue " + CatalogueResource + " is missing or unreadable");
            var layout = GetLayout(AllConfig.Order);

            var learned = JsonLearnedList.FromStoredText(AllConfig.AdreadyStudyCharacters).Data;
            MyStatusList.Clear();
            foreach (var e in learned)
            {
                if (e.v is "<s>" or "<x>" or "<y>")
                    MyStatusList.Add(new VelkCharacterData { Name = e.v.Substring(1, 1), isAlreadyStudy = true, LearnedTime = e.t });
            }

            if (!isLoadUserScoreFromFile)
            {
                isLoadUserScoreFromFile = true;
                UserScore = Host.Settings.GetInt("___UserChange") + Host.Settings.GetInt("___UserScore");
            }

            // First entry wins, as a walk from the front would find it.
            var times = new Dictionary<string, string>(learned.Count, StringComparer.Ordinal);
            foreach (var e in learned) times.TryAdd(e.v, e.t);
            var timeByKey = times.GetAlternateLookup<ReadOnlySpan<char>>();
            _skipSet.Reset(AllConfig.SkipCharacters);
            _difficultSystemSet.Reset(AllConfig.DifficultCharactersSystem);
            _difficultManualSet.Reset(AllConfig.DifficultCharactersManual);

            MyCharacterList.Clear();
            _studyIndexByName = null;
            var entries = layout.Entries;
            if (MyCharacterList.Capacity < entries.Length) MyCharacterList.Capacity = entries.Length;
            Span<char> key = stackalloc char[64];
            for (var i = 0; i < entries.Length; i++)
            {
                var entry = entries[i];
                var name = entry.Name;
                entry.Order = layout.Orders[i];
                entry.isExam = layout.Exams[i];
                string? time = null;
                if (name.Length + 2 <= key.Length)
                {
                    key[0] = '<';
                    name.AsSpan().CopyTo(key[1..]);
                    key[name.Length + 1] = '>';
                    timeByKey.TryGetValue(key[..(name.Length + 2)], out time);
                }
                else times.TryGetValue(VelkJsonLearned.KeyOf(name), out time);
                entry.isAlreadyStudy = time != null;
                entry.LearnedTime = time ?? "";
                entry.isSkip = _skipSet.Occurs(name);
                entry.isDifficultSystem = _difficultSystemSet.Occurs(name);
                entry.isDifficultManual = _difficultManualSet.Occurs(name);
                entry.isCurrentStudy = false;
                MyCharacterList.Add(entry);
            }

            ApplyExamRules(MyCharacterList);

            foreach (var entry in MyCharacterList)
            {
                if (entry.isAlreadyStudy || entry.isSkip) continue;
                entry.isCurrentStudy = true;
                break;
            }

            if (MaxStduyNumberTodayValue >= 1)
            {
                IsExceedMaxStduyNumberToday = false;
                // Learning times are server-corrected, so the day is measured on the same clock; the character
                // finished this very second counts too, or the limit would let one more through.
                var now = GetAccurateTime();
                var count = 0;
                foreach (var entry in MyCharacterList)
                {
                    if (entry.LearnedTime.Length == 0) continue;
                    var t = ParseTime(entry.LearnedTime);
                    if (t <= 0 || t > now || now - t >= 86400) continue;
                    if (++count < MaxStduyNumberTodayValue) continue;
                    IsExceedMaxStduyNumberToday = true;
                    break;
                }
            }
        }
        catch (Exception ex) { MyErrorException("VelkData971", ex); }
    }

    /// <summary>A learning time as a number, 0 when it is none; plain digits are read without the culture machinery.</summary>
    private static long ParseTime(string text)
    {
        if (text.Length is 0 or > 18) return ToInt64(text);
        long value = 0;
        foreach (var c in text)
        {
            var d = c - '0';
            if ((uint)d > 9) return ToInt64(text);
            value = value * 10 + d;
        }
        return value;
    }

    /// <summary>Exam entries follow the five characters before them: skipped with them, learned with them.</summary>
    private static void ApplyExamRules(List<VelkCharacterData> list)
    {
        var n = list.Count;
        for (var i = 5; i < n; i++)
        {
            if (!list[i].isExam) continue;
            if (list[i - 1].isSkip && list[i - 2].isSkip && list[i - 3].isSkip && list[i - 4].isSkip && list[i - 5].isSkip)
                list[i].isSkip = true;
        }
        for (var i = 5; i < n - 1; i++)
        {
            if (!list[i].isExam) continue;
            if (list[i - 1].isAlreadyStudy && list[i - 2].isAlreadyStudy && list[i - 3].isAlreadyStudy
                && list[i - 4].isAlreadyStudy && list[i - 5].isAlreadyStudy && list[i + 1].isAlreadyStudy)
                list[i].isAlreadyStudy = true;
        }
        for (var i = 5; i < n - 1; i++)
        {
            if (!list[i].isExam) continue;
            for (var k = i - 5; k < i; k++)
            {
                if (list[k].isAlreadyStudy || list[k].isSkip) continue;
                list[i].isAlreadyStudy = false;
                break;
            }
        }
    }

    /// <summary>The order of entries for a study order, built once per order and number of open packages.</summary>
    private StudyLayout GetLayout(string? order)
    {
        var number = order is "2" or "3" or "4" or "5" ? order[0] - '0' : 1;
        var maxOpen = MaxOpenResBookNumber;
        if (_layouts.TryGetValue((number, maxOpen), out var cached)) return cached;

        var catalogue = _catalogue!;
        var firstByName = _catalogueFirstByName!;
        var text = GetStudyOrderText(order);

        // Open characters: a name counts when any of its records lies in an open package.
        var open = new HashSet<string>(StringComparer.Ordinal);
        foreach (var e in catalogue)
            if (e.ABFileNumber <= maxOpen) open.Add(e.Name);

        var filteredBuilder = new StringBuilder(text.Length);
        var inOrder = new HashSet<char>();
        foreach (var c in text)
        {
            if (!open.Contains(c.ToString())) continue;
            filteredBuilder.Append(c);
            inOrder.Add(c);
        }
        var filtered = filteredBuilder.ToString();

        var entries = new List<VelkCharacterData>(catalogue.Count * 6 / 5 + 6);
        var orders = new List<int>(entries.Capacity);
        var p = FirstOrderNumber;
        void Append(VelkCharacterData record)
        {
            entries.Add(record);
            orders.Add(p);
            if ((p + 1) % 5 == 0)
            {
                var examNumber = p - (FirstOrderNumber - 1);
                var examName = examNumber.ToString(CultureInfo.InvariantCulture);
                entries.Add(new VelkCharacterData
                {
                    ID = examNumber,
                    Name = examName,
                    Order = examNumber,
                    ABFileNumber = entries.Count / EntriesPerBook + 1,
                    isExam = true,
                });
                orders.Add(examNumber);
            }
            p++;
        }
        for (var i = 0; i < filtered.Length; i++)
        {
            if (firstByName.TryGetValue(filtered[i].ToString(), out var at)) Append(catalogue[at]);
        }
        foreach (var e in catalogue)
        {
            var name = e.Name;
            if (name.Length == 1 ? inOrder.Contains(name[0]) : filtered.Contains(name, StringComparison.Ordinal)) continue;
            if (IsNumber(name)) continue;
            Append(e);
        }

        var exams = new bool[entries.Count];
        for (var i = 0; i < exams.Length; i++) exams[i] = IsNumber(entries[i].Name);
        var layout = new StudyLayout(entries.ToArray(), orders.ToArray(), exams);
        _layouts[(number, maxOpen)] = layout;
        return layout;
    }

    public void LoadBookInfo()
    {
        try
        {
            AllConfig.LoadConfig(true);
            LoadCharacterInfo();
            MyBookList.Clear();
            MyBookList.Add(true);
            for (var k = 2; k <= MaxBookNumber; k++)
            {
                var start = EntriesPerBook * (k - 2);
                if (start + EntriesPerBook > MyCharacterList.Count) break;
                var open = true;
                for (var i = start; i < start + EntriesPerBook; i++)
                {
                    var e = MyCharacterList[i];
                    if (e.isAlreadyStudy || e.isSkip) continue;
                    open = false;
                    break;
                }
                MyBookList.Add(open);
            }
            // Books without entries stay closed, so the map can always ask about every book.
            while (MyBookList.Count < MaxBookNumber) MyBookList.Add(false);
        }
        catch (Exception ex) { MyErrorException("VelkData1034", ex); }
    }

    public void LoadPictureBook()
    {
        try
        {
            MyPictureBookList.Clear();
            MyPictureBookList.Add(new PictureBookOneBook
            {
                ID = 10000,
                MyStudyCharacter = "一二三人口",
                MyAllPageTxt = "我有一个好妈妈，还有一个好爸爸。#我们是幸福的一家人。#春天来了，我和爸爸妈妈一起去春游。#",
            });
            MyPictureBookList.Add(new PictureBookOneBook
            {
                ID = 10001,
                MyStudyCharacter = "山水云月田",
                MyAllPageTxt = "我是乖娃娃。#我听爸爸的话。#也听妈妈的话#",
            });
        }
        catch (Exception ex) { MyErrorException("VelkData1065", ex); }
    }

    /// <summary>Index of the first entry of <see cref="MyCharacterList"/> with that name, or -1.</summary>
    public int FindCharacterIndex(string? characterName)
    {
        if (characterName == null) return -1;
        var list = MyCharacterList;
        if (_studyIndexByName == null || !ReferenceEquals(_studyIndexList, list) || _studyIndexCount != list.Count)
        {
            var index = new Dictionary<string, int>(list.Count, StringComparer.Ordinal);
            for (var i = 0; i < list.Count; i++) index.TryAdd(list[i].Name, i);
            _studyIndexByName = index;
            _studyIndexList = list;
            _studyIndexCount = list.Count;
        }
        if (!_studyIndexByName.TryGetValue(characterName, out var at)) return -1;
        if (list[at].Name == characterName) return at;
        // The list was changed in place since the index was built: walk it.
        _studyIndexByName = null;
        return list.FindIndex(e => e.Name == characterName);
    }

    public int GetCharacterIDFromName(string characterName)
    {
        try
        {
            var i = FindCharacterIndex(characterName);
            return i < 0 ? 0 : MyCharacterList[i].ID;
        }
        catch (Exception ex) { MyErrorException("VelkData2257", ex); return 0; }
    }

    /// <summary>The characters of the text in order of first appearance, each once.</summary>
    public string MyStringDistinct(string str)
    {
        try
        {
            if (string.IsNullOrEmpty(str)) return "";
            var seen = new HashSet<char>();
            var sb = new StringBuilder(str.Length);
            foreach (var c in str)
                if (seen.Add(c)) sb.Append(c);
            return sb.ToString();
        }
        catch (Exception ex) { MyErrorException("VelkData2717", ex); return str; }
    }
}
