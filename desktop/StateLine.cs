using Lifeline.Game;

namespace Lifeline.Desktop;

/// <summary>
/// The last line the program prints on standard output, read by scripts and tests:
/// <c>state: level N frame F</c> with a window, <c>state: level N won|lost|playing</c> headless.
/// The game's session words it; <see cref="Override"/> is the one place to change it from here.
/// </summary>
public static class StateLine
{
    /// <summary>Replaces the game's wording when set (tools that want more in the line).</summary>
    public static Func<GameSession, bool, string>? Override { get; set; }

    public static string Describe(GameSession game, bool headless) =>
        Override?.Invoke(game, headless) ?? game.StateLine(headless);
}
