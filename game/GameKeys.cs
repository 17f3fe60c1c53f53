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
}

/// <summary>Object tags the game's logic reads.</summary>
public static class Tags
{
    public const string Player = "Player";
    public const string Wall = "Wall";
    public const string Pushback = "Pushback";
}

/// <summary>The animation triggers the hero and the persons fire.</summary>
public static class AnimTriggers
{
    public const string Wave = "Wave";
    public const string Tpose = "Tpose";
    public const string Celebrate = "Celebrate";
}
