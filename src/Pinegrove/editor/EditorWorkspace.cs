using System.Numerics;
using Pinegrove.Engine;

namespace Pinegrove;

/// <summary>
/// What the editor keeps while the level is test-played: the level with its tool and undo history, the
/// verdict worker and the folder levels are saved to. It lives across scene loads and shows the way back
/// to the editor over the game scene.
/// </summary>
public sealed class EditorWorkspace : Component, IBoardCover
{
    public const string OBJECT_NAME = "[EDITOR]";
    public const string BACK_BUTTON_NAME = "Back To Editor";
    public const string BACK_LABEL = "Editor";

    private SceneObject? backButton;

    public LevelEditor Editor { get; private set; } = new();

    public EditorVerdict Verdict { get; private set; } = new();

    /// <summary>Where levels are saved and opened: the repository's levels for authors, a user folder for players.</summary>
    public string LevelsFolder { get; private set; } = string.Empty;

    /// <summary>The shipped levels with the database's effect entries, which test-play and the chart use.</summary>
    public LevelDatabase? Shipped { get; private set; }

    public bool IsTestPlaying { get; private set; }

    /// <summary>The workspace of this run, made on the first visit to the editor.</summary>
    public static EditorWorkspace Open(string levelsFolder, LevelDatabase? shipped, out bool made)
    {
        var screens = GameWorld.Current.Screens;
        var existing = screens.editorWorkspace;
        made = !existing.IsAlive();
        if (existing.IsAlive())
        {
            return existing!;
        }

        var holder = new SceneObject(OBJECT_NAME);
        SceneObject.DontDestroyOnLoad(holder);
        var workspace = holder.AddComponent<EditorWorkspace>();
        workspace.LevelsFolder = levelsFolder;
        workspace.Shipped = shipped;
        workspace.BuildBackButton();
        screens.editorWorkspace = workspace;
        return workspace;
    }

    /// <summary>The game scene on a copy of the edited level; the editor waits here as it was.</summary>
    public void TestPlay()
    {
        IsTestPlaying = true;
        backButton?.SetActive(true);
        GameScene.Open(PlayRequest.EditorTest(this, GameScene.SingleLevel(LevelEditor.Clone(Editor.Level), Shipped)));
    }

    public void BackToEditor()
    {
        IsTestPlaying = false;
        backButton?.SetActive(false);
        SceneManager.LoadScene(EditorScene.NAME);
    }

    /// <summary>The way back to the editor, in a corner over the test-played board.</summary>
    public void AddCoveredRects(List<Rect> rects)
    {
        if (backButton?.RectTransform is { } rt && backButton.ActiveInHierarchy)
        {
            rt.GetRootCanvas()?.Refresh();
            rects.Add(rt.ScreenRect);
        }
    }

    private void BuildBackButton()
    {
        var canvas = UIFactory.Canvas("Editor Return", 30, Transform);
        var button = UIFactory.Button(canvas.Transform, BACK_BUTTON_NAME, BACK_LABEL, new Vector2(220f, 96f), Color.FromHex("#3A2E4F"), Color.White, BackToEditor, 28f, 40f);
        button.RectTransform.Place(new Vector2(0f, 0f), new Vector2(24f, 24f), new Vector2(220f, 96f), new Vector2(0f, 0f));
        backButton = button.SceneObject;
        backButton.SetActive(false);
    }
}
