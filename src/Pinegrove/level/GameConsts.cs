namespace Pinegrove;

/// <summary>Names and sizes shared across the game.</summary>
public static class GameConsts
{
    public const string SCENE_GAME = "Game";
    public const string SCENE_MENU = "Menu";
    public const float BLOCK_HEIGHT = 1f;
}
