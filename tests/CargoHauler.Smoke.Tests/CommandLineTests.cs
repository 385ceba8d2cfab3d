namespace CargoHauler.Smoke.Tests;

/// <summary>Start-up failures the player or a script sees: each one a clear message and its own exit code, never a crash.</summary>
public sealed class CommandLineTests
{
    [Theory]
    [InlineData("--frames 0", "--frames")]
    [InlineData("--frames many", "--frames")]
    [InlineData("--fixed-dt -1", "--fixed-dt")]
    [InlineData("--platform tv", "--platform")]
    [InlineData("--screenshot", "--screenshot needs a value")]
    [InlineData("--frame-report=yes", "--frame-report")]
    [InlineData("--bogus", "Unknown option '--bogus'")]
    [InlineData("--scene no-such-scene", "no scene named 'no-such-scene'")]
    public void Bad_values_exit_with_code_2_and_say_what_is_wrong(string args, string message)
    {
        using var game = GameProcess.Run(null, args.Split(' '));
        Assert.Equal(2, game.ExitCode);
        Assert.Contains(message, game.StandardError);
    }

    [Fact]
    public void Without_a_display_the_game_says_how_to_run_it_instead_of_crashing()
    {
        using var game = GameProcess.Run(null, "--frames", "1");
        Assert.Equal(3, game.ExitCode);
        Assert.Contains("xvfb-run", game.StandardError);
    }
}
