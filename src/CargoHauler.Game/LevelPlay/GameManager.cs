using CargoHauler.Engine;

namespace CargoHauler.Game.LevelPlay;

/// <summary>
/// The registry of the game's 15 levels. Its class-wide state carries the number of levels (the level controller
/// recognises the last level by it) and the level scene the loading scene loads next. While its scene runs it also
/// mirrors the stored lock state and stars of the levels into two class-wide arrays, in every frame. It never
/// writes the store.
/// </summary>
public sealed class GameManager : Component
{
    public const int LevelCount = ProgressKeys.SavedLevels;

    // Lock state of level N as last read.
    public string levelReached1 = ProgressKeys.Unlocked;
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
    // Star value of level N as last read.
    public string star1 = ProgressKeys.NoStars;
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

    /// <summary>Class-wide state of the registry: it outlives the scene.</summary>
    public sealed class ClassWide : MirroredProgress
    {
        public ClassWide() : base(LevelCount) { }

        /// <summary>The level scene the loading scene loads next ("level_" + number); none until a level is chosen.</summary>
        public string? levelToLoad;
        /// <summary>The number of levels, once a registry has started in this game; 0 before.</summary>
        public int totalLevels;

        public static ClassWide Of(Engine.Game game) => game.Shared.Get<ClassWide>();
    }

    ClassWide _shared = null!;
    /// <summary>The numbered fields above, by level number.</summary>
    static readonly ProgressFields Fields = new(typeof(GameManager), LevelCount);

    protected override void OnCreated() => _shared = ClassWide.Of(Game);

    protected override void OnSceneStart()
    {
        _shared.totalLevels = _shared.levels.Length;
        _shared.ReadStore(Game.Preferences, this, Fields);
        _shared.Mirror(this, Fields);
    }

    protected override void OnFrame()
    {
        _shared.ReadStore(Game.Preferences, this, Fields);
        _shared.totalLevels = _shared.levels.Length;
        _shared.Mirror(this, Fields);
    }

    /// <summary>The lock state of level <paramref name="n"/>; a level outside 1 to 15 answers as locked.</summary>
    public string EstadoNivel(int n) => _shared.State(n);

    /// <summary>The star value of level <paramref name="n"/>; a level outside 1 to 15 has none ("0").</summary>
    public string EstrellasNivel(int n) => _shared.Stars(n);
}
