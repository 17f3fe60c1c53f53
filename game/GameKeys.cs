
namespace Lifeline.Game;

/// <summary>The keys of the stored settings; one spelling each, so a reader and a writer cannot drift apart.</summary>
public static class SettingKeys
{
    /// <summary>The highest build index reached; the loader opens it.</summary>
    public const string HighestIndex = "HighestIndex";

    /// <summary>The build index of the level being played.</summary>
    public const string CurrentIndex = "CurrentIndex";

    /// <summary>1 once the last level has been passed.</summary>
    public const string GameCompleted = "GameCompleted";

    public const string PlayerLevel = "PlayerLevel";

    /// <summary>Followed by a build index: that level's best result, 1 to 5 marks (absent until won).</summary>
    public const string BestMarksPrefix = "BestMarks";

    /// <summary>Once the game is completed, the level to open on the next start: the one in play, or the next after a win.</summary>
    public const string ResumeIndex = "ResumeIndex";

    /// <summary>1 once the panel that says every level is finished has been shown.</summary>
    public const string EndingShown = "EndingShown";
}

/// <summary>Object tags the game's logic reads.</summary>
public static class Tags
{
    public const string Player = "Player";
    public const string Wall = "Wall";
    public const string Pushback = "Pushback";
    public const string Death = "Death";
    public const string StackPickUp = "StackPickUp";
}

/// <summary>The animation triggers the hero and the persons fire.</summary>
public static class AnimTriggers
{
    public const string Wave = "Wave";
    public const string Tpose = "Tpose";
    public const string Celebrate = "Celebrate";
}

/// <summary>
/// The physics layers the game's logic names, looked up by the names content/physics.json gives
/// them; the numbers are what a game without that file (a test scene) falls back to.
/// </summary>
public static class Layers
{
    public const string Default = "Default";
    public const string Ragdoll = "Ragdoll";
    public const string Carried = "Carried";
    public const string Rope = "Rope";

    /// <summary>The layer named <paramref name="name"/> in the physics settings, else <paramref name="fallback"/>.</summary>
    public static int Of(Lifeline.Platform.Core.Engine engine, string name, int fallback)
    {
        int layer = engine.Physics.NameToLayer(name);
        return layer >= 0 ? layer : fallback;
    }

    /// <summary>The mask of the one layer named <paramref name="name"/>.</summary>
    public static int MaskOf(Lifeline.Platform.Core.Engine engine, string name, int fallback) => 1 << Of(engine, name, fallback);
}
