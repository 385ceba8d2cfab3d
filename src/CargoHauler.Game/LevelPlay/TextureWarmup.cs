using System.Diagnostics;
using CargoHauler.Engine;

namespace CargoHauler.Game.LevelPlay;

/// <summary>
/// Makes the game's textures while the player looks at the level select, a few each frame, so that a level the
/// player opens finds its controls, gauges and result panel already drawn instead of drawing them while it loads.
/// Each frame it goes on until <see cref="millisecondsPerFrame"/> of real time have passed (at least one texture);
/// textures already made cost nothing. A texture nobody has asked for by the time a level loads is made then, as
/// always.
/// </summary>
public sealed class TextureWarmup : Component
{
    /// <summary>Time this may take out of a frame; a single large texture can take longer.</summary>
    public float millisecondsPerFrame = 8f;

    string[] _names = [];
    int _next;

    /// <summary>Every texture has been asked for.</summary>
    public bool Done => _next >= _names.Length;

    protected override void OnSceneStart()
    {
        _names = Game.Textures.Names.ToArray();
        _next = 0;
    }

    protected override void OnFrame()
    {
        if (Done) return;
        long start = Stopwatch.GetTimestamp();
        var textures = Game.Textures;
        do textures.Load(_names[_next++]);
        while (!Done && Stopwatch.GetElapsedTime(start).TotalMilliseconds < millisecondsPerFrame);
    }
}
