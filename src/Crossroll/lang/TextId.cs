namespace Crossroll.Lang;

/// <summary>Every text a player sees, by name. Each language's table gives the words; English is the source.</summary>
public enum TextId
{
    GameName,
    // The start screen.
    LevelN, TapToPlay, WatchBestRun, CantPlayBest, FileDamaged, FileCutShort, FileUnreadable,
    // Play.
    End, HintTap, HintKey, HintPadBefore, HintPadAfter, HintMatch,
    // Prompts for the device in hand, and the names of keys that have a word.
    PromptPlayKey, PromptPress, KeySpace, KeyEnter, KeyUp,
    // Level clear.
    LevelComplete, AllLevelsCleared, ScoreN, BestN, LevelsLeft, RoadStartsAgain, Continue, Home,
    // Pause.
    Paused, Resume, Settings,
    // Game over.
    Revive, ReviveLine, NoVideo, NewBest,
    // Settings.
    SectionSound, Sound, Music, Effects, SectionComfort, ReducedMotion, ReducedMotionLine, ColourMarks, ColourMarksLine,
    On, Off, LevelOff, LevelLow, LevelMedium, LevelHigh, Language, SectionLanguage,
    // The start screen's way out, and the settings' pages.
    // The labels of the buttons that show only a picture.
    LabelSettings, LabelSound, LabelRate, LabelPrivacy, LabelPause, LabelReplay, LabelHome, LabelClose,
    // Game speed, and the mark of a best made slower.
    GameSpeed, Assisted,
    // The pad's d-pad on the controls page: it moves the focus.
    ActionMove,
    LinkFailed, LinkNotSet,
    Quit, Controls, More, FullScreen, FullScreenLine, ResetProgress, Keep, Reset, ResetKeys, SectionDisplay, SectionProgress,
    // The controls page and the reset dialog.
    ActionTap, ActionBack, ActionPause, KeysIdle, KeysPressFor, KeysNothingChanged, KeysDefault, KeysReserved, KeysTaken,
    KeysSwapped, KeysSet, ResetBody,
    // The replay viewer, which the host draws (the pause note is Paused).
    ViewerReplay, ViewerSkipping, ViewerSkippedMoment, ViewerSkippedTime,
    // The Stats screen (Months: twelve short names, by spaces; DayMonth: day, month).
    StatsTitle, StatsRuns, StatsTime, StatsFurthest, StatsBest, StatsLevels, StatsDaily, StatsLast, StatsEmpty, PointsN,
    StatsRow, StatsAuto, StatsCantPlay, Months, DayMonth, DurationS, DurationMin, DurationH,
    // The advert network's consent question.
    ConsentTitle, ConsentLine1, ConsentLine2, ConsentLine3, ConsentYes, ConsentNo,
    // The desktop adverts.
    AdSwing, AdMatch, AdPlayFree, Advert, AdvertNotPersonalised, RewardIn, RewardEarned, CloseIn, CloseSoon,
}
