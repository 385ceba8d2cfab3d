using CargoHauler.Engine;

namespace CargoHauler.Game.LevelPlay;

/// <summary>
/// A button of the 29-level select screen. Every button reads the progress of all 29 levels from the store into
/// class-wide arrays, in every frame, then shows its own level open (its number texture and its stars) or locked,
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
    /// <summary>The button's star texture: the second screen texture of the button object and its descendants.</summary>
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

    ClassWide _shared = null!;
    readonly LevelButtonView _view = new();
    /// <summary>The numbered fields above, by level number.</summary>
    static readonly ProgressFields Fields = new(typeof(LoadLevelButton1), LevelCount);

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
        _shared.ReadStore(Game.Preferences, this, Fields);
        _shared.Mirror(this, Fields);
        nivelDesbloqueado = EstadoNivel(levelToLoad) == ProgressKeys.Unlocked;
        levelStarss = _view.Find(Object);
        _view.Show(Game, levelToLoad, nivelDesbloqueado, EstrellasNivel(levelToLoad));
    }
}
