using Keel.Platform;

/// <summary>The game's save holder: the player's progress under "USER_DATA" and settings under "SETTINGS_DATA".</summary>
public class SaveManager : Save
{
    public const string USER_SAVE = "USER_DATA";
    public const string SETTINGS_SAVE = "SETTINGS_DATA";

    private UserSave? _userSave;
    private SettingsSave? _settingsSave;

    /// <summary>
    /// The game's save holder, created on first use. A plain <see cref="Save"/> made earlier by <see cref="Save.Instance"/>
    /// holds no records, so it is replaced rather than handed out as something it is not.
    /// </summary>
    public static new SaveManager Instance
    {
        get
        {
            if (_instance is SaveManager manager)
            {
                return manager;
            }

            if (_instance is not null)
            {
                Log.Info("Replacing the plain save holder with the game's SaveManager.");
            }

            manager = new SaveManager();
            _instance = manager;
            return manager;
        }
    }

    /// <summary>The player's progress; null until <see cref="LoadAll"/>.</summary>
    public UserSave? User => _userSave;

    /// <summary>The player's settings; null until <see cref="LoadAll"/>.</summary>
    public SettingsSave? Settings => _settingsSave;

    public override void LoadAll()
    {
        base.LoadAll();
        _userSave = Load<UserSave>(USER_SAVE);
        _settingsSave = Load<SettingsSave>(SETTINGS_SAVE);
    }

    /// <summary>Writes both records to the store; the store reaches storage on its own flush or <see cref="Save.ForceSaveToDisk"/>.</summary>
    public override void SaveAll()
    {
        base.SaveAll();
        SaveAs(_userSave, USER_SAVE);
        SaveAs(_settingsSave, SETTINGS_SAVE);
    }

    public override string[] GetAllKeys() => [USER_SAVE, SETTINGS_SAVE];

    /// <summary>The player's progress.</summary>
    [Serializable]
    public class UserSave
    {
        /// <summary>The 1-based level number.</summary>
        public int level = 1;

        /// <summary>
        /// The 0-based level index, level − 1. A stored {} reads as level 0, so this can be negative: index
        /// the track list with a non-negative modulo (<see cref="T1.Extensions.Wrap"/>), never with %.
        /// </summary>
        public int GetLevelIndex() => level - 1;

        public void AdvanceLevel() => level++;
    }

    /// <summary>The player's settings.</summary>
    [Serializable]
    public class SettingsSave
    {
        public bool soundOn = true;

        /// <summary>
        /// Music muted, apart from the sound so a player can keep one without the other. Stored as "off" so that a
        /// record written before it existed, and a fresh one, read as music on and are written as they were.
        /// </summary>
        public bool musicOff;
    }
}
