using Lifeline.Platform.Core;

namespace Lifeline.Game.Flow;

/// <summary>Rules of play that several parts of the game answer to.</summary>
public static class PlayRules
{
    /// <summary>
    /// Whether the level in play may reward now (praise, the fever meter, a block reached): only
    /// once the player has touched it, so what moves by itself before then earns nothing, and never
    /// once it is lost, so nothing cheers over a death. Without a level screen (a tool's scene) always.
    /// </summary>
    public static bool RewardsOpen(Engine? engine)
    {
        var ui = engine?.Services.Get<LevelUI>();
        return ui == null || (ui.Touched && ui.Outcome != LevelUI.LevelOutcome.Lost);
    }
}
