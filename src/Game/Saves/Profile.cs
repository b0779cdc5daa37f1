using PantryPile.Platform;

namespace PantryPile.Game.Saves;

/// <summary>
/// Everything the game remembers about the player between runs, kept as one JSON document under the
/// preference key "Profile". The document is read when the component starts and written in full, at once, after
/// every change, so the stored text is current whenever a setter or an operation returns.
/// </summary>
public sealed partial class Profile : Singleton<Profile>
{
    /// <summary>The only document version the game accepts; any other is replaced by a fresh profile.</summary>
    public const int version = 5;

    public const string PrefsKey = "Profile";

    /// <summary>Background prices by id − 1. Scene data may replace them; the shop decides what is charged.</summary>
    public List<int> backgroundPrice = new() { 0, 150, 150, 150, 150, 150, 150, 150 };

    Data? data;

    /// <summary>
    /// The live record. Reading the profile before its component has started (a screen that starts earlier in
    /// the same frame) loads it then, so no reader ever sees it absent.
    /// </summary>
    Data record
    {
        get
        {
            if (data == null) load();
            return data!;
        }
    }

    protected override void Start()
    {
        if (data == null) load();
    }

    // ---- properties ------------------------------------------------------------------

    public string username { get => record.name; set { record.name = value; save(); } }
    public bool vibrate { get => record.setting.vibrate; set { record.setting.vibrate = value; save(); } }
    public bool sound { get => record.setting.sound; set { record.setting.sound = value; save(); } }
    public bool music { get => record.setting.music; set { record.setting.music = value; save(); } }
    public int coin { get => record.coin; set { record.coin = value; save(); } }
    public int bgId { get => record.bgId; set { record.bgId = value; save(); } }
    public int skinBonus { get => record.skinBonus; set { record.skinBonus = value; save(); } }
    public int tutorialStep { get => record.tutorial; set { record.tutorial = value; save(); } }

    /// <summary>The number of unlocked levels.</summary>
    public int currentLevel => record.levels.Count;

    // ---- storage ---------------------------------------------------------------------

    /// <summary>Writes the whole record; with no record yet, a fresh one of the current version is made first.</summary>
    public void save()
    {
        data ??= new Data { version = Profile.version };
        Scene.Runtime.Prefs.SetString(PrefsKey, write(data));
    }

    /// <summary>
    /// Reads the stored document. No text, text that is no JSON object, and a document of another version (or
    /// none) are discarded and a fresh profile is written at once; earlier versions are not migrated. In a
    /// document of the current version each member that reads well is kept and an odd one is mended (see
    /// <see cref="read"/>), and the mended document is written back at once. Stored text that is reset or
    /// mended is first kept aside by the preference store, so that nothing the player earned goes without a copy.
    /// </summary>
    public void load()
    {
        var prefs = Scene.Runtime.Prefs;
        var text = prefs.GetString(PrefsKey);
        var stored = read(text, out bool repaired);
        if (stored != null && stored.version == version)
        {
            data = stored;
            if (repaired)
            {
                prefs.KeepAside(PrefsKey, text!);
                save();
            }
            return;
        }
        if (!string.IsNullOrEmpty(text)) prefs.KeepAside(PrefsKey, text);
        data = null;
        save();
    }

    /// <summary>
    /// Starts one save for several changes: the changes made until the returned scope is disposed reach the store
    /// in one write, so that a player action (a win, a purchase, a claimed reward) is stored whole or not at all.
    /// </summary>
    public PreferenceBatch batch() => Scene.Runtime.Prefs.Batch();

    /// <summary>Adds to the bean balance; a balance that would pass the most a count holds stays there.</summary>
    public void addCoin(long value) => coin = Counts.Add(record.coin, value);

    // ---- levels ----------------------------------------------------------------------

    /// <summary>Whether a level (by index) can be played; the first level always can.</summary>
    public bool isLevelUnlock(int level) => level == 0 || level < record.levels.Count;

    /// <summary>−1 unlocked and not won, 1..3 the best stars of a won level, 0 not unlocked.</summary>
    public int getUnlockStar(int level) => level < record.levels.Count ? record.levels[level] : 0;

    /// <summary>Records a win of a level (by index): keeps the best stars and unlocks the next level when the last one was won.</summary>
    public void winLevel(int level, int star)
    {
        var levels = record.levels;
        if (level == 0 && levels.Count == 0) levels.Add(star);
        else if (level >= levels.Count) return;
        if (levels[level] < star) levels[level] = star;
        if (levels.Count == level + 1) levels.Add(-1);
        save();
    }

    // ---- chests ----------------------------------------------------------------------

    public void openTreasure(int id)
    {
        if (isTreasureUnlock(id)) return;
        record.treasure.Add(id);
        _opened?.Add(id);
        save();
    }

    /// <summary>Whether chest <paramref name="id"/> has given its reward: a set beside the stored list, so that a profile with very many opened chests answers at once.</summary>
    public bool isTreasureUnlock(int id)
    {
        var list = record.treasure;
        if (_opened == null || _openedOf != list)
        {
            _opened = new HashSet<int>(list);
            _openedOf = list;
        }
        return _opened.Contains(id);
    }

    HashSet<int>? _opened;
    List<int>? _openedOf;

    // ---- backgrounds -----------------------------------------------------------------

    public bool isBgUnlocked(int id) => record.shop.backgrounds.Contains(id);

    /// <summary>Buys a background when it is not owned and the balance covers the price; otherwise nothing happens.</summary>
    public void unlockBg(int id, int price)
    {
        if (isBgUnlocked(id)) return;
        if (record.coin < price) return;
        record.coin -= price;
        record.shop.backgrounds.Add(id);
        save();
    }

    // ---- boosters --------------------------------------------------------------------

    /// <summary>Adds to a booster count (negative spends); the count never drops below 0.</summary>
    public void addSkillValue(Skills skill, int value)
    {
        var skills = record.skills;
        skills[(int)skill] = Counts.Add(skills[(int)skill], value);
        save();
    }

    public int getSkillValue(Skills skill) => record.skills[(int)skill];

    // ---- vibration -------------------------------------------------------------------

    /// <summary>Asks the device for a short vibration when the player has vibration on; a device without a motor ignores it.</summary>
    public void triggerVibrate()
    {
        if (!record.setting.vibrate) return;
        Scene.Runtime.GetService<IVibration>()?.Vibrate();
    }
}
