using CargoHauler.Engine;

namespace CargoHauler.Game.Look;

/// <summary>
/// Switches the costly camera effects with the game's quality level, every frame: all on from the fourth level up,
/// all off below it. A quality change during play thus shows in the next frame, and anything else that switches
/// these effects is overruled within a frame. Effects left unset are skipped.
/// </summary>
public sealed class EffectController : Component
{
    public SurfaceReflections? generate2dReflection;
    public ScreenGlow? glowEffect;
    public MotionBlurEdge? motionBlur;
    public ColorGrade? colorCorrection;

    protected override void OnFrame()
    {
        bool on = Game.Quality.Level > 2;
        if (generate2dReflection != null) generate2dReflection.Enabled = on;
        if (glowEffect != null) glowEffect.Enabled = on;
        if (motionBlur != null) motionBlur.Enabled = on;
        if (colorCorrection != null) colorCorrection.Enabled = on;
    }
}
