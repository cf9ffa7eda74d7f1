namespace Pinegrove;

/// <summary>What a level played without the full game flow is: it decides the level's title and the ways on from its end.</summary>
public enum QuickPlayKind
{
    /// <summary>A shipped level opened by number: its end goes on to the next level.</summary>
    Level,

    /// <summary>A shared level code: played as itself, replayed or left for the menu, never a next level.</summary>
    Shared,

    /// <summary>A level of the players' gallery, opened from the menu: replayed, liked or left for the menu.</summary>
    Gallery,

    /// <summary>The editor's level test-played: replayed or left back to the editor.</summary>
    EditorTest,
}
