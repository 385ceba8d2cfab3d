/*
 * Keeps one level-select button in step with the preferences store and turns presses on it into
 * level loads. On scene start and again in each frame, Refresh pulls the stored progress into this
 * button's numbered fields, copies those into the arrays shared through ClassWide, and draws the
 * button from the arrays. The loops live in MirroredProgress, which reaches the numbered fields
 * through two ref-returning delegates made from LevelReached and Star. OnCreated has to run before
 * any of this, because it fetches the shared arrays.
 */
using CargoHauler.Engine;

namespace CargoHauler.Game.LevelPlay;

/// <summary>
/// A button of the 29-level select screen. Every button reads the progress of all 29 levels from the store into
/// class-wide arrays, in every frame, then shows its own level open (its number picture and its stars) or locked,
/// and starts an open level when it is pressed. Levels 16 to 29 are never written by a win, so they show locked.
/// </summary>
public sealed class LoadLevelButton1 : Component
{
    /// <summary>
    /// Sizes the shared arrays and so bounds the loops in ReadStore and Mirror. The numbered fields
    /// and the switch cases below are written out by hand and must reach this number: with a count
    /// of 30, ReadStore would ask for slot 30 and LevelReached would throw.
    /// </summary>
    public const int LevelCount = ProgressKeys.SelectLevels;

    // Lock state of level N as last read.
    public string levelReached1 = ProgressKeys.Unlocked;
    /// <summary>
    /// The first Refresh replaces this starting value with the stored text. A missing key then
    /// leaves the empty text here, not "locked"; the button still shows locked, because only an
    /// exact "unlocked" opens it.
    /// </summary>
    public string levelReached2 = ProgressKeys.Locked;
    public string levelReached3 = ProgressKeys.Locked;
    public string levelReached4 = ProgressKeys.Locked;
    public string levelReached5 = ProgressKeys.Locked;
    public string levelReached6 = ProgressKeys.Locked;
    public string levelReached7 = ProgressKeys.Locked;
    public string levelReached8 = ProgressKeys.Locked;
    public string levelReached9 = ProgressKeys.Locked;
    public string levelReached10 = ProgressKeys.Locked;
    public string levelReached11 = ProgressKeys.Locked;
    public string levelReached12 = ProgressKeys.Locked;
    public string levelReached13 = ProgressKeys.Locked;
    public string levelReached14 = ProgressKeys.Locked;
    public string levelReached15 = ProgressKeys.Locked;
    public string levelReached16 = ProgressKeys.Locked;
    public string levelReached17 = ProgressKeys.Locked;
    public string levelReached18 = ProgressKeys.Locked;
    public string levelReached19 = ProgressKeys.Locked;
    public string levelReached20 = ProgressKeys.Locked;
    public string levelReached21 = ProgressKeys.Locked;
    public string levelReached22 = ProgressKeys.Locked;
    public string levelReached23 = ProgressKeys.Locked;
    public string levelReached24 = ProgressKeys.Locked;
    public string levelReached25 = ProgressKeys.Locked;
    public string levelReached26 = ProgressKeys.Locked;
    public string levelReached27 = ProgressKeys.Locked;
    public string levelReached28 = ProgressKeys.Locked;
    public string levelReached29 = ProgressKeys.Locked;
    // Star value of level N as last read.
    public string star1 = ProgressKeys.NoStars;
    /// <summary>
    /// Replaced by the first Refresh as well, after which a level with no star key holds the empty
    /// text instead of "0".
    /// </summary>
    public string star2 = ProgressKeys.NoStars;
    public string star3 = ProgressKeys.NoStars;
    public string star4 = ProgressKeys.NoStars;
    public string star5 = ProgressKeys.NoStars;
    public string star6 = ProgressKeys.NoStars;
    public string star7 = ProgressKeys.NoStars;
    public string star8 = ProgressKeys.NoStars;
    public string star9 = ProgressKeys.NoStars;
    public string star10 = ProgressKeys.NoStars;
    public string star11 = ProgressKeys.NoStars;
    public string star12 = ProgressKeys.NoStars;
    public string star13 = ProgressKeys.NoStars;
    public string star14 = ProgressKeys.NoStars;
    public string star15 = ProgressKeys.NoStars;
    public string star16 = ProgressKeys.NoStars;
    public string star17 = ProgressKeys.NoStars;
    public string star18 = ProgressKeys.NoStars;
    public string star19 = ProgressKeys.NoStars;
    public string star20 = ProgressKeys.NoStars;
    public string star21 = ProgressKeys.NoStars;
    public string star22 = ProgressKeys.NoStars;
    public string star23 = ProgressKeys.NoStars;
    public string star24 = ProgressKeys.NoStars;
    public string star25 = ProgressKeys.NoStars;
    public string star26 = ProgressKeys.NoStars;
    public string star27 = ProgressKeys.NoStars;
    public string star28 = ProgressKeys.NoStars;
    public string star29 = ProgressKeys.NoStars;
    /// <summary>This button's level number, 1 to 29.</summary>
    public int levelToLoad;
    /// <summary>This button's level is open.</summary>
    public bool nivelDesbloqueado;
    /// <summary>The button's star picture: the second screen texture of the button object and its descendants.</summary>
    public ScreenTexture? levelStarss;

    /// <summary>Class-wide state shared by all buttons of this kind.</summary>
    public sealed class ClassWide : MirroredProgress
    {
        /// <summary>
        /// Gives the base 29 entries per array, so level 29 sits at index 28.
        /// </summary>
        public ClassWide() : base(LevelCount) { }

        /// <summary>
        /// Goes through the game's shared store rather than a static field, so the arrays belong to
        /// the game passed in.
        /// </summary>
        public static ClassWide Of(Engine.Game game) => game.Shared.Get<ClassWide>();
    }

    /// <summary>
    /// Null until OnCreated; EstadoNivel, EstrellasNivel and Refresh all fail if called earlier.
    /// </summary>
    ClassWide _shared = null!;
    readonly LevelButtonView _view = new();
    /// <summary>
    /// Kept for the component's lifetime because Refresh runs in every frame, and converting the
    /// methods at each call would allocate two new delegates each time.
    /// </summary>
    readonly ProgressSlot _reached, _star;

    public LoadLevelButton1()
    {
        // Bound here because a field initializer can't refer to an instance method.
        _reached = LevelReached;
        _star = Star;
    }

    protected override void OnCreated() => _shared = ClassWide.Of(Game);

    /// <summary>
    /// Fills the fields and draws the button at scene start, without waiting for a frame update.
    /// </summary>
    protected override void OnSceneStart() => Refresh();

    protected override void OnFrame()
    {
        // Refreshing first means presses are judged against the lock state just read, not the one
        // from the previous frame.
        Refresh();
        int presses = _view.Presses(Game, nivelDesbloqueado);
        // No presses means no request; several presses in one frame request the same level again.
        // Level 7 is passed on as "7".
        for (int i = 0; i < presses; i++) CargarNivel(DecimalText.Of(levelToLoad));
    }

    /// <summary>Hands the level on to the loading scene: "level_" + <paramref name="level"/>.</summary>
    public void CargarNivel(string level) => LevelButtonView.Load(Game, level);

    /// <summary>The lock state of level <paramref name="n"/>; a level outside 1 to 29 answers as locked.</summary>
    public string EstadoNivel(int n) => _shared.State(n);

    /// <summary>The star value of level <paramref name="n"/>; a level outside 1 to 29 has none ("0").</summary>
    public string EstrellasNivel(int n) => _shared.Stars(n);

    void Refresh()
    {
        // Costs 57 store reads per button and call: 28 lock states, as level 1 is not looked up,
        // and 29 star values.
        _shared.ReadStore(Game.Preferences, _reached, _star);
        // Must follow ReadStore and come before the lookups below, which read the shared arrays
        // and would otherwise show the previous values.
        _shared.Mirror(_reached, _star);
        // Asking the arrays instead of LevelReached keeps an out-of-range level number harmless: 0
        // or 30 answers as locked here, where LevelReached would throw.
        nivelDesbloqueado = EstadoNivel(levelToLoad) == ProgressKeys.Unlocked;
        levelStarss = _view.Find(Object);
        _view.Show(Game, levelToLoad, nivelDesbloqueado, EstrellasNivel(levelToLoad));
    }

    /// <summary>
    /// Returns the field itself, not its value, so one delegate serves both ReadStore, which
    /// assigns through it, and Mirror, which reads through it.
    /// </summary>
    ref string LevelReached(int n)
    {
        switch (n)
        {
            case 1: return ref levelReached1;
            case 2: return ref levelReached2;
            case 3: return ref levelReached3;
            case 4: return ref levelReached4;
            case 5: return ref levelReached5;
            case 6: return ref levelReached6;
            case 7: return ref levelReached7;
            case 8: return ref levelReached8;
            case 9: return ref levelReached9;
            case 10: return ref levelReached10;
            case 11: return ref levelReached11;
            case 12: return ref levelReached12;
            case 13: return ref levelReached13;
            case 14: return ref levelReached14;
            case 15: return ref levelReached15;
            case 16: return ref levelReached16;
            case 17: return ref levelReached17;
            case 18: return ref levelReached18;
            case 19: return ref levelReached19;
            case 20: return ref levelReached20;
            case 21: return ref levelReached21;
            case 22: return ref levelReached22;
            case 23: return ref levelReached23;
            case 24: return ref levelReached24;
            case 25: return ref levelReached25;
            case 26: return ref levelReached26;
            case 27: return ref levelReached27;
            case 28: return ref levelReached28;
            case 29: return ref levelReached29;
            // Reached for 0, negative numbers and anything above 29; the loops start at 1 and end
            // at the array length, so they stay inside the cases.
            default: throw new ArgumentOutOfRangeException(nameof(n));
        }
    }

    /// <summary>
    /// Star counterpart of LevelReached, with the same range. Slot 1 is filled from the store here,
    /// whereas the lock state of level 1 is set without a read.
    /// </summary>
    ref string Star(int n)
    {
        switch (n)
        {
            case 1: return ref star1;
            case 2: return ref star2;
            case 3: return ref star3;
            case 4: return ref star4;
            case 5: return ref star5;
            case 6: return ref star6;
            case 7: return ref star7;
            case 8: return ref star8;
            case 9: return ref star9;
            case 10: return ref star10;
            case 11: return ref star11;
            case 12: return ref star12;
            case 13: return ref star13;
            case 14: return ref star14;
            case 15: return ref star15;
            case 16: return ref star16;
            case 17: return ref star17;
            case 18: return ref star18;
            case 19: return ref star19;
            case 20: return ref star20;
            case 21: return ref star21;
            case 22: return ref star22;
            case 23: return ref star23;
            case 24: return ref star24;
            case 25: return ref star25;
            case 26: return ref star26;
            case 27: return ref star27;
            case 28: return ref star28;
            case 29: return ref star29;
            default: throw new ArgumentOutOfRangeException(nameof(n));
        }
    }
}
