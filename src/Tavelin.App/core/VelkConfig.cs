namespace Tavelin.App.core;

/// <summary>
/// The user's settings record and its storage under per-user keys (user name + "_") and the device's
/// account keys. The password is plain in memory and encrypted in the store.
/// </summary>
public sealed class VelkConfig
{
    private readonly VelkData _data;

    public VelkConfig(VelkData data) => _data = data;

    public int Counter;
    public string UserName = "";
    public string Password = "";
    public string BabyName = "";
    public int BabyGender;
    public string BabyAgeYear = "";
    public string BabyAgeMonth = "";
    public string BabyAgeDay = "";
    public int TimeLimit = 20;
    public int ForceStudy;
    public int ForceReview;
    public int SkipStepRecognize = 1;
    public int SkipStepRead = 1;
    public int SkipStepWrite = 1;
    public int SkipStepExam = 1;
    public int SkipStepReward = 1;
    public int SkipStepPronounce;
    public int SkipBackgroundMusic = 1;
    public string AdreadyStudyCharacters = "";
    public string SkipCharacters = "";
    public string DifficultCharactersSystem = "";
    public string DifficultCharactersManual = "";
    public string Order = "";
    public string Reserved2 = "";
    public string Reserved3 = "";
    /// <summary>1 = the relaxed writing mode for younger children (a wider reach, forgiving ends), 0 = the standard rule.</summary>
    public int WritingRelaxed;

    /// <summary>The learned list of a user who has learned nothing: the three status entries.</summary>
    public const string EmptyLearnedList = "{\"v\":\"<s>\",\"t\":\"0\"},{\"v\":\"<x>\",\"t\":\"0\"},{\"v\":\"<y>\",\"t\":\"0\"}";

    /// <summary>Whether there is an account to log in with: a phone number with its password, or a WeChat token.</summary>
    public bool HasStoredAccount() => _data.LoginType switch
    {
        0 => UserName.Length > 0 && Password.Length > 0,
        1 => !string.IsNullOrEmpty(_data.MyLoginToken),
        _ => false,
    };

    /// <summary>Every field back to its default (sign-out).</summary>
    public void ResetToDefaults()
    {
        // A new instance supplies the defaults from the field initialisers. The private _data is
        // not among the public fields and stays, and the constant is passed over because SetValue
        // on it would throw. The store is untouched until SaveConfig runs.
        var fresh = new VelkConfig(_data);
        foreach (var f in typeof(VelkConfig).GetFields())
            if (!f.IsLiteral && !f.IsInitOnly) f.SetValue(this, f.GetValue(fresh));
    }

    public bool LoadConfig(bool loadUserNameAndPassword)
    {
        try
        {
            var store = _data.Host.Settings;
            if (loadUserNameAndPassword)
            {
                UserName = store.GetString("___UserName");
                Password = _data.AesDecrypt(store.GetString("___Password"));
                Counter = store.GetInt(_data.GetConfigPrefix() + "Counter");
                _data.LoginType = store.GetInt("___LoginType");
                _data.MyLoginToken = StoredToken(store.GetString("___LoginToken"));
                if (_data.IsPressureTest) LoadPressureTestAccount();
            }
            _data.UserNameRecent = store.GetString("___UserNameRecent");
            var p = _data.GetConfigPrefix();
            BabyName = store.GetString(p + "BabyName");
            BabyGender = Stored(store, p, "BabyGender", 0);
            BabyAgeYear = store.GetString(p + "BabyAgeYear");
            BabyAgeMonth = store.GetString(p + "BabyAgeMonth");
            BabyAgeDay = store.GetString(p + "BabyAgeDay");
            TimeLimit = Stored(store, p, "TimeLimit", 20);
            ForceStudy = Stored(store, p, "ForceStudy", 0);
            ForceReview = Stored(store, p, "ForceReview", 0);
            SkipStepRecognize = Stored(store, p, "SkipStepRecognize", 1);
            SkipStepRead = Stored(store, p, "SkipStepRead", 1);
            SkipStepWrite = Stored(store, p, "SkipStepWrite", 1);
            SkipStepExam = Stored(store, p, "SkipStepExam", 1);
            SkipStepReward = Stored(store, p, "SkipStepReward", 1);
            SkipStepPronounce = Stored(store, p, "SkipStepPronounce", 0);
            SkipBackgroundMusic = Stored(store, p, "SkipBackgroundMusic", 1);
            AdreadyStudyCharacters = store.GetString(p + "AdreadyStudyCharacters");
            SkipCharacters = store.GetString(p + "SkipCharacters");
            DifficultCharactersSystem = store.GetString(p + "DifficultCharactersSystem");
            DifficultCharactersManual = store.GetString(p + "DifficultCharactersManual");
            Order = store.GetString(p + "Order");
            Reserved2 = store.GetString(p + "Reserved2");
            Reserved3 = store.GetString(p + "Reserved3");
            WritingRelaxed = store.GetInt(p + "WritingRelaxed");
            if (string.IsNullOrEmpty(AdreadyStudyCharacters)) AdreadyStudyCharacters = EmptyLearnedList;
            return true;
        }
        catch (Exception ex)
        {
            _data.MyErrorException("VelkConfig118", ex);
            return false;
        }
    }

    public bool SaveConfig(bool updateCounter)
    {
        try
        {
            var store = _data.Host.Settings;
            if (updateCounter) Counter += 1;
            var p = _data.GetConfigPrefix();
            store.SetInt(p + "Counter", Counter);
            store.SetString("___UserName", UserName);
            store.SetString("___Password", _data.AesEncrypt(Password));
            if (!string.IsNullOrEmpty(UserName)) store.SetString("___UserNameRecent", UserName);
            store.SetInt("___LoginType", _data.LoginType);
            store.SetString("___LoginToken", _data.AesEncrypt(_data.MyLoginToken));
            store.SetString(p + "BabyName", BabyName);
            store.SetInt(p + "BabyGender", BabyGender);
            store.SetString(p + "BabyAgeYear", BabyAgeYear);
            store.SetString(p + "BabyAgeMonth", BabyAgeMonth);
            store.SetString(p + "BabyAgeDay", BabyAgeDay);
            store.SetInt(p + "TimeLimit", TimeLimit);
            store.SetInt(p + "ForceStudy", ForceStudy);
            store.SetInt(p + "ForceReview", ForceReview);
            store.SetInt(p + "SkipStepRecognize", SkipStepRecognize);
            store.SetInt(p + "SkipStepRead", SkipStepRead);
            store.SetInt(p + "SkipStepWrite", SkipStepWrite);
            store.SetInt(p + "SkipStepExam", SkipStepExam);
            store.SetInt(p + "SkipStepReward", SkipStepReward);
            store.SetInt(p + "SkipStepPronounce", SkipStepPronounce);
            store.SetInt(p + "SkipBackgroundMusic", SkipBackgroundMusic);
            store.SetString(p + "AdreadyStudyCharacters", AdreadyStudyCharacters);
            store.SetString(p + "SkipCharacters", SkipCharacters);
            store.SetString(p + "DifficultCharactersSystem", DifficultCharactersSystem);
            store.SetString(p + "DifficultCharactersManual", DifficultCharactersManual);
            store.SetString(p + "Order", Order);
            store.SetString(p + "Reserved2", Reserved2);
            store.SetString(p + "Reserved3", Reserved3);
            store.SetInt(p + "WritingRelaxed", WritingRelaxed);
            store.Save();
            return true;
        }
        catch (Exception ex)
        {
            _data.MyErrorException("VelkConfig186", ex);
            return false;
        }
    }

    // The token is kept encrypted like the password. An earlier version kept it plain: such a token is taken as it
    // stands this once and is encrypted at the next save.
    private string StoredToken(string stored)
    {
        // A plain hex token can pass for cipher text now and then; what it decrypts to is then not printable.
        if (_data.TryAesDecrypt(stored, out var token) && token.All(c => c is >= ' ' and < (char)127)) return token;
        _data.Host.Log.Info("the stored login token is from an earlier version; it is encrypted at the next save");
        return stored;
    }

    // A stored number outside its range (an old or edited file) reads as the field's default.
    private int Stored(Tavelin.Engine.Services.ISettingsStore store, string prefix, string name, int fallback) =>
        _data.Ranges.Take(name, store.GetInt(prefix + name, fallback), fallback, "stored settings");

    /// <summary>Load-test account from "/Config.ini" in the working directory, section "Info"; settings fill what it lacks.</summary>
    private void LoadPressureTestAccount()
    {
        var ini = IniFile.Read(Directory.GetCurrentDirectory() + "/Config.ini");
        // The setting steps in only when the key is absent from the file; a line "UserName=" gives
        // an empty text, not null, and so wins over it.
        UserName = ini.Get("Info", "UserName") ?? _data.Settings.PressureTestUserName;
        Password = ini.Get("Info", "Password") ?? _data.Settings.PressureTestPassword;
    }
}
