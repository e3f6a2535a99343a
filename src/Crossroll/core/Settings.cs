using Crossroll.Engine;

namespace Crossroll.Core;

/// <summary>Typed access to the saved values. A getter writes its default back when the key is absent.</summary>
public static class Settings
{
    const string KeyTimer = "time";
    const string KeyBest = "best";
    const string KeyContinue = "continue";
    const string KeyLevel = "level";
    const string KeyMaxLevel = "maxlevel";
    const string KeyTypeMove = "typemove";
    const string KeySound = "sound";
    const string KeyStarPrefix = "star";
    const string KeyHintTurns = "hintturns";
    const string KeyReducedMotion = "reducedmotion";
    const string KeyColourMarks = "colourmarks";
    const string KeyMusicLevel = "musiclevel";
    const string KeyEffectsLevel = "effectslevel";
    const string KeyLanguage = "language";
    const string KeyFullScreen = "fullscreen";
    const string KeyGameSpeed = "gamespeed";
    const string KeyBestAssisted = "bestassisted";

    /// <summary>The options a replay takes from its viewer: look and sound only, never play. Reduced motion stays as
    /// recorded: the game-over and options cards pop in with motion and stand at once without, so it moves where and
    /// when a press lands on their buttons.</summary>
    public static readonly string[] OptionKeys = { KeyColourMarks, KeyMusicLevel, KeyEffectsLevel, KeyLanguage, KeyFullScreen };

    /// <summary>Sound levels run off, low, medium, high; high is the game's own mix.</summary>
    public const int LevelOff = 0, LevelHigh = 3;

    public static bool HasKey(string key) => PlayerPrefs.HasKey(key);

    public static void SetTimer(int value) => PlayerPrefs.SetInt(KeyTimer, value);
    public static void SetBest(int value) => PlayerPrefs.SetInt(KeyBest, value);
    public static void SetContinue(int value) => PlayerPrefs.SetInt(KeyContinue, value);
    public static void SetLevel(int value) => PlayerPrefs.SetInt(KeyLevel, value);
    public static void SetMaxLevel(int value) => PlayerPrefs.SetInt(KeyMaxLevel, value);
    public static void SetTypeMove(int value) => PlayerPrefs.SetInt(KeyTypeMove, value);
    public static void SetSound(int value) => PlayerPrefs.SetInt(KeySound, value);
    public static void SetStar(int value, int index) => PlayerPrefs.SetInt(StarKey(index), value);

    public static int GetTimer => GetWithDefault(KeyTimer, 0);
    public static int GetBest => GetWithDefault(KeyBest, 0);
    public static int GetContinue => GetWithDefault(KeyContinue, 0);
    public static int GetLevel => GetWithDefault(KeyLevel, 1);
    public static int GetMaxLevel => GetWithDefault(KeyMaxLevel, 1);
    /// <summary>The one getter that never writes its default.</summary>
    public static int GetTypeMove => PlayerPrefs.GetInt(KeyTypeMove, 0);
    public static int GetSound => GetWithDefault(KeySound, 1);
    public static int GetStar(int index) => GetWithDefault(StarKey(index), 1);
    /// <summary>Junctions taken the right way while the first-run hint was up; it stops at three. Read without writing.</summary>
    public static int GetHintTurns => PlayerPrefs.GetInt(KeyHintTurns, 0);
    public static void SetHintTurns(int value) => PlayerPrefs.SetInt(KeyHintTurns, value);

    // The options are read without writing, so a player who never opens them keeps the file as it was.
    // Anything but 1 is off; a level out of range is taken as the nearest one and left as stored.
    public static bool GetReducedMotion => PlayerPrefs.GetInt(KeyReducedMotion, 0) == 1;
    public static void SetReducedMotion(bool on) => PlayerPrefs.SetInt(KeyReducedMotion, on ? 1 : 0);
    public static bool GetColourMarks => PlayerPrefs.GetInt(KeyColourMarks, 0) == 1;
    public static void SetColourMarks(bool on) => PlayerPrefs.SetInt(KeyColourMarks, on ? 1 : 0);
    /// <summary>The language chosen in the settings (its <see cref="Lang.Language.code"/>); absent or unknown follows the system.</summary>
    public static int GetLanguage => PlayerPrefs.GetInt(KeyLanguage, 0);
    public static void SetLanguage(int code) => PlayerPrefs.SetInt(KeyLanguage, code);
    public static int GetMusicLevel => Level(PlayerPrefs.GetInt(KeyMusicLevel, LevelHigh));
    public static void SetMusicLevel(int level) => PlayerPrefs.SetInt(KeyMusicLevel, Level(level));
    public static int GetEffectsLevel => Level(PlayerPrefs.GetInt(KeyEffectsLevel, LevelHigh));
    public static void SetEffectsLevel(int level) => PlayerPrefs.SetInt(KeyEffectsLevel, Level(level));

    /// <summary>The speeds a player may choose, in per cent of the game's own.</summary>
    public static readonly int[] GameSpeeds = { 100, 90, 80, 70 };

    /// <summary>Game speed in per cent (100, 90, 80 or 70; anything else is 100); read without writing. It reaches
    /// play, so a replay keeps the recorded one.</summary>
    public static int GetGameSpeed => Array.IndexOf(GameSpeeds, PlayerPrefs.GetInt(KeyGameSpeed, 100)) >= 0 ? PlayerPrefs.GetInt(KeyGameSpeed, 100) : 100;
    public static void SetGameSpeed(int percent) => PlayerPrefs.SetInt(KeyGameSpeed, Array.IndexOf(GameSpeeds, percent) >= 0 ? percent : 100);

    /// <summary>The best score was made at less than the game's own speed: the cards say "Assisted".</summary>
    public static bool GetBestAssisted => PlayerPrefs.GetInt(KeyBestAssisted, 0) == 1;

    /// <summary>A new best, marked assisted when play runs slower than the game's own speed.</summary>
    public static void SetBestNow(int score)
    {
        SetBest(score);
        PlayerPrefs.SetInt(KeyBestAssisted, GetGameSpeed < 100 ? 1 : 0);
    }

    /// <summary>Full screen, as the settings or F11 left it; read without writing.</summary>
    public static bool GetFullScreen => PlayerPrefs.GetInt(KeyFullScreen, 0) == 1;
    public static void SetFullScreen(bool on) => PlayerPrefs.SetInt(KeyFullScreen, on ? 1 : 0);

    /// <summary>The time scale play runs at: 1 at the game's own speed.</summary>
    public static float PlayTimeScale => GetGameSpeed == 100 ? 1f : GetGameSpeed / 100f;

    static int Level(int v) => Math.Clamp(v, LevelOff, LevelHigh);

    /// <summary>What a viewer carries into a replay: the options and reduced motion.</summary>
    public static readonly string[] ViewerKeys = [.. OptionKeys, KeyReducedMotion];

    /// <summary>The options a viewer watches with, as <paramref name="s"/> holds them; null when it holds none.</summary>
    public static (bool reducedMotion, bool colourMarks, int music, int effects)? ViewerOptions(IPreferenceStore s)
    {
        if (!s.HasKey(KeyReducedMotion) && !s.HasKey(KeyColourMarks) && !s.HasKey(KeyMusicLevel) && !s.HasKey(KeyEffectsLevel)) return null;
        return (s.GetInt(KeyReducedMotion, 0) == 1, s.GetInt(KeyColourMarks, 0) == 1,
            Level(s.GetInt(KeyMusicLevel, LevelHigh)), Level(s.GetInt(KeyEffectsLevel, LevelHigh)));
    }

    static string StarKey(int index) => KeyStarPrefix + index.ToString(System.Globalization.CultureInfo.InvariantCulture);

    static int GetWithDefault(string key, int fallback)
    {
        if (!PlayerPrefs.HasKey(key)) PlayerPrefs.SetInt(key, fallback);
        return PlayerPrefs.GetInt(key, 0);
    }
}
