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
    readonly ProgressSlot _reached, _star;

    public GameManager()
    {
        _reached = LevelReached;
        _star = Star;
    }

    protected override void OnCreated() => _shared = ClassWide.Of(Game);

    protected override void OnSceneStart()
    {
        _shared.totalLevels = _shared.levels.Length;
        _shared.ReadStore(Game.Preferences, _reached, _star);
        _shared.Mirror(_reached, _star);
    }

    protected override void OnFrame()
    {
        _shared.ReadStore(Game.Preferences, _reached, _star);
        _shared.totalLevels = _shared.levels.Length;
        _shared.Mirror(_reached, _star);
    }

    /// <summary>The lock state of level <paramref name="n"/>; a level outside 1 to 15 answers as locked.</summary>
    public string EstadoNivel(int n) => _shared.State(n);

    /// <summary>The star value of level <paramref name="n"/>; a level outside 1 to 15 has none ("0").</summary>
    public string EstrellasNivel(int n) => _shared.Stars(n);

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
            default: throw new ArgumentOutOfRangeException(nameof(n));
        }
    }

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
            default: throw new ArgumentOutOfRangeException(nameof(n));
        }
    }
}
