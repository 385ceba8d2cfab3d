using System.Globalization;
using CargoHauler.Engine;

namespace CargoHauler;

/// <summary>
/// Screenshots of a run in a folder: one of every screen the game shows, taken when the screen has settled (its 45th
/// frame), and one of the frame after each press of F12. Named by their order and the scene: "03-main_menu.png".
/// </summary>
public sealed class ScreenshotFolder
{
    public const int SettledFrame = 45;

    readonly string _folder;
    int _taken;
    bool _keyPressed;

    public ScreenshotFolder(string folder)
    {
        _folder = Path.GetFullPath(folder);
        Directory.CreateDirectory(_folder);
    }

    /// <summary>Whether the frame about to run is to be kept: the screen's settled frame, or the one after F12.</summary>
    public bool Wants(int framesOfScene) => _keyPressed || framesOfScene + 1 == SettledFrame;

    /// <summary>After each frame: notes F12 for the next one.</summary>
    public void AfterFrame(Engine.Game game)
    {
        if (game.Input.KeyPressed(Key.F12)) _keyPressed = true;
    }

    /// <summary>Saves the kept frame of the scene it showed; false (with the reason) when it could not be written.</summary>
    public bool Save(IGraphicsDevice graphics, string scene, out string path)
    {
        _keyPressed = false;
        path = Path.Combine(_folder, string.Create(CultureInfo.InvariantCulture, $"{++_taken:00}-{scene}.png"));
        return graphics.SaveScreenshot(path);
    }
}
