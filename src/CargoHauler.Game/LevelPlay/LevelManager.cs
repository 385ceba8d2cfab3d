using System.Globalization;
using CargoHauler.Engine;

namespace CargoHauler.Game.LevelPlay;

/// <summary>
/// The controller of one level: its countdown clock, the task text, and the end of the level. A win shows the result
/// panel, gives one to three stars by the seconds left, stores them and opens the next level; a loss (time out or a
/// crash) shows the panel with the reason. It publishes whether the level has ended, the next level's number and
/// whether the level asks for the trailer.
/// </summary>
public sealed class LevelManager : Component, ICheckedSettings
{
    /// <summary>Whole seconds left on the clock.</summary>
    [Between(1, 36000)] public int time = 30;
    /// <summary>Least number of seconds left that earns three stars.</summary>
    [Between(0, 36000)] public int timeFor3Stars;
    /// <summary>Least number of seconds left that earns two stars.</summary>
    [Between(0, 36000)] public int timeFor2Stars;
    /// <summary>The level's task is to attach the trailer.</summary>
    public bool romorkgereklimi;
    /// <summary>The on-screen driving controls.</summary>
    public SceneObject GUIGameControls = null!;
    /// <summary>The result panel.</summary>
    public SceneObject GUIResults = null!;
    /// <summary>The camera-toggle button.</summary>
    public SceneObject tcamera = null!;
    /// <summary>The pause button.</summary>
    public SceneObject tpause = null!;
    /// <summary>The result panel's next-level button.</summary>
    public SceneObject GUIButtonNextLevel = null!;
    public ScreenLabel TimerLabel = null!;
    public ScreenLabel GUITask = null!;
    /// <summary>The star texture on the result panel.</summary>
    public ScreenTexture starsResult = null!;
    public ScreenLabel resultLabel = null!;

    /// <summary>Class-wide state of the level controller: it outlives the scene.</summary>
    public sealed class ClassWide
    {
        public bool requireTrailerToWin;
        /// <summary>The level was won or lost; cleared when a level starts and by the result panel's replay and next buttons.</summary>
        public bool gameEnded;
        /// <summary>Set by a win: the number of the level just won plus 1.</summary>
        public int nextLevel;

        public static ClassWide Of(Engine.Game game) => game.Shared.Get<ClassWide>();
    }

    public const string TimeOut = "Time Out!";

    public static readonly LanguageText TrailerTask = new("Task: Attach the trailer", "Gorev: Romork'u baglamak",
        "Задача: Прикрепите трейлер", "Aufgabe: Bringen Sie den Trailer");
    public static readonly LanguageText ParkingTask = new("Task: Park in the parking zone", "Gorev: Park alanina park etmek",
        "Задача: Парк в зоне парковки", "Aufgabe: Park in der Parkzone");
    public static readonly LanguageText ThreeStars = new("Excellent!", "Mukemmel!", "отлично!", "ausgezeichnet!");
    public static readonly LanguageText TwoStars = new("Good job!", "Guzel! Fena degil", "Хорошая работа!", "Good job!");
    public static readonly LanguageText OneStar = new("Could be better..", "Daha iyisini yapabilirsiniz...",
        "Могло быть лучше ..", "Konnte besser sein ...");
    public static readonly LanguageText LastLevel = new("Congratulations! You've unlocked all levels",
        "Tebrikler! Tum leveleri bitirdiniz.", "Поздравляем! Вы открыли все уровни",
        "Gratulation!Sie haben alle Ebenen freigeschaltet");

    static readonly string[] StarValues = ["", "1", "2", "3"];
    static readonly string[] StarTextures = ["", "Stars_1", "Stars_2", "Stars_3"];

    ClassWide _shared = null!;
    RepeatingTimer? _tick;
    readonly Action _clock;
    /// <summary>The level number in the scene's name, or null when the name has none.</summary>
    int? _level;
    bool _winLogged;

    public LevelManager() { _clock = Clock; }

    /// <summary>How the level ended in this scene: null while it runs, true after a win, false after a loss (a win
    /// may still follow a loss).</summary>
    public bool? Outcome { get; private set; }

    /// <summary>The stars of the win shown on the result panel; 0 while the level is not won.</summary>
    public int Stars { get; private set; }

    /// <summary>The level number in the scene's name, or null when the name has none.</summary>
    public int? Level => _level;

    /// <summary>What the win did to the player's records (taken once, at the first call of <see cref="Win"/>); null
    /// while the level is not won.</summary>
    public RecordOutcome? Record { get; private set; }

    public (string Field, string Problem)? CheckSettings(Engine.Game game) =>
        GUIGameControls is null ? (nameof(GUIGameControls), "must name the driving controls' object")
        : GUIResults is null ? (nameof(GUIResults), "must name the result panel's object")
        : tcamera is null ? (nameof(tcamera), "must name the camera button's object")
        : tpause is null ? (nameof(tpause), "must name the pause button's object")
        : GUIButtonNextLevel is null ? (nameof(GUIButtonNextLevel), "must name the next-level button's object")
        : TimerLabel is null ? (nameof(TimerLabel), "must name an object with a ScreenLabel")
        : GUITask is null ? (nameof(GUITask), "must name an object with a ScreenLabel")
        : starsResult is null ? (nameof(starsResult), "must name an object with a ScreenTexture")
        : resultLabel is null ? (nameof(resultLabel), "must name an object with a ScreenLabel")
        : null;

    protected override void OnCreated()
    {
        _shared = ClassWide.Of(Game);
        _level = ParseLevelNumber(LevelId(Game.Scenes.CurrentName));
    }

    protected override void OnSceneStart()
    {
        StartClock();
        _shared.gameEnded = false;
        _shared.requireTrailerToWin = romorkgereklimi;
        var task = _shared.requireTrailerToWin ? TrailerTask : ParkingTask;
        GUITask.text = task.Pick(LanguageText.CodeInForce, GUITask.text);
    }

    /// <summary>Starts the repeating tick: the first one second from now, then every second. The seconds are those of
    /// the physics steps the truck moves in, so the clock reads the same at the same point of a run at any frame rate.</summary>
    public void StartClock()
    {
        StopClock();
        _tick = Game.Timers.RepeatOnPhysicsSteps(this, 1f, 1f, _clock);
    }

    public void StopClock()
    {
        _tick?.Cancel();
        _tick = null;
    }

    /// <summary>One tick of the countdown.</summary>
    public void Clock()
    {
        time -= 1;
        Show(GUIGameControls, true);
        TimerLabel.text = DecimalText.Of(time);
        if (time <= 0)
        {
            StopClock();
            GameOver(TimeOut);
        }
    }

    /// <summary>The level is won. Called in every frame in which no target is left; each call gives the same result.</summary>
    public void Win()
    {
        StopClock();
        Show(GUIGameControls, false);
        Show(GUIResults, true);
        Show(tpause, false);
        Show(tcamera, false);

        if (_level is int level) _shared.nextLevel = level == int.MaxValue ? level : level + 1;
        _shared.gameEnded = true;
        Outcome = true;

        int stars = time >= timeFor3Stars ? 3 : time >= timeFor2Stars ? 2 : 1;
        Stars = stars;
        // Before the star key takes this win: a best known only from it must not be lost.
        Record ??= PersonalRecords.Win(Game, _level, stars, time);
        var prefs = Game.Preferences;
        // A run being watched again keeps nothing: the player's stars and open levels stay as they are.
        bool keep = !ReplaySession.Playing(Game);
        if (keep && _level is >= 1 and <= ProgressKeys.SavedLevels) prefs.SetString(ProgressKeys.StarKey(_level.Value), StarValues[stars]);
        starsResult.texture = Game.Textures.Load(StarTextures[stars]);
        var message = stars == 3 ? ThreeStars : stars == 2 ? TwoStars : OneStar;
        resultLabel.text = message.Pick(LanguageText.CodeInForce, resultLabel.text);

        string? logLine = null;
        if (_level is not int won)
        {
            // A scene whose name carries no level number has no next level to offer.
            Show(GUIButtonNextLevel, false);
        }
        else if (won == GameManager.ClassWide.Of(Game).totalLevels)
        {
            resultLabel.text = LastLevel.Pick(LanguageText.CodeInForce, resultLabel.text);
            Show(GUIButtonNextLevel, false);
            logLine = $"Level {won} won: the last level, every level is open.";
        }
        else
        {
            // A win after a loss brings back the button the loss hid.
            Show(GUIButtonNextLevel, true);
            int next = _shared.nextLevel;
            if (keep && next is >= 1 and <= ProgressKeys.SavedLevels)
            {
                prefs.SetString(ProgressKeys.LevelKey(next), ProgressKeys.Unlocked);
                logLine = $"Level {won} won; level {next} unlocked.";
            }
        }
        // One line per win, not one per frame while the win holds.
        if (logLine != null && !_winLogged)
        {
            Game.Log.Info(logLine);
            _winLogged = true;
        }
    }

    /// <summary>The level is lost for <paramref name="reason"/>, the message the result panel shows.</summary>
    public void GameOver(string reason)
    {
        StopClock();
        resultLabel.text = reason;
        Show(GUIGameControls, false);
        Show(GUIResults, true);
        Show(GUIButtonNextLevel, false);
        Show(tpause, false);
        Show(tcamera, false);
        _shared.gameEnded = true;
        Outcome = false;
    }

    // Only a change of state goes to the scene model: the win repeats every frame and must not cost anything.
    static void Show(SceneObject o, bool shown)
    {
        if (o.ActiveSelf != shown) o.SetActive(shown);
    }

    /// <summary>The second "_"-separated piece of a scene name ("level_7" gives "7"; further pieces are ignored),
    /// or the empty text when the name has no "_".</summary>
    public static string LevelId(string name)
    {
        int start = name.IndexOf('_');
        if (start < 0) return "";
        int end = name.IndexOf('_', start + 1);
        return end < 0 ? name[(start + 1)..] : name[(start + 1)..end];
    }

    /// <summary>The level number a scene name's id gives: decimal digits only; null for anything else or too large a number.</summary>
    public static int? ParseLevelNumber(string id) =>
        int.TryParse(id, NumberStyles.None, CultureInfo.InvariantCulture, out int n) ? n : null;
}
