using Pinegrove.Engine;

namespace Pinegrove.Tests.Editor;

/// <summary>The verdict worker: the newest edit wins, and the edits made while a search runs are searched once, as the newest.</summary>
[Parallel]
public sealed class EditorVerdictTests
{
    /// <summary>
    /// The width serves as the level's identity: the search below records it and returns it as the
    /// states explored, so a result tells which level it came from.
    /// </summary>
    private static LevelData Sized(int width) => LevelEditor.NewLevel(width, 5);

    [Fact]
    public void EditsMadeWhileASearchRunsFoldIntoOneSearchOfTheNewest()
    {
        using var first = new ManualResetEventSlim(false);
        var searched = new List<int>();
        var verdict = new EditorVerdict(level =>
        {
            // The search runs on the worker's thread, so the list is guarded while it is written.
            lock (searched)
            {
                searched.Add(level.size.x);
            }

            // Only the first level is held, keeping its search running while three more requests
            // arrive. The time limit frees the worker even if the test fails before it sets the
            // event.
            if (level.size.x == 4)
            {
                first.Wait(TimeSpan.FromSeconds(20));
            }

            return new SolverResult(SolverStatus.Solved, [], level.size.x, 0, string.Empty);
        });

        verdict.Request(Sized(4), 1);
        // The first search must have begun before the next request, or a newer level could replace
        // it unsearched.
        Assert.True(SpinWait.SpinUntil(() => verdict.Searches == 1, 60_000));
        verdict.Request(Sized(5), 2);
        verdict.Request(Sized(6), 3);
        verdict.Request(Sized(7), 4);
        Assert.True(verdict.IsWorking);
        first.Set();

        Assert.True(SpinWait.SpinUntil(() => !verdict.IsWorking, 60_000));
        Assert.Equal(4, verdict.Latest!.Value.Version);
        Assert.Equal(7, verdict.Latest.Value.Result.StatesExplored);
        // Widths 5 and 6 were replaced while 4 was being searched, so only 7 was left to search.
        Assert.Equal([4, 7], searched);
        Assert.Equal(2, verdict.Searches);
    }

    [Fact]
    public void TheRealSearchNamesTheBlockThatCanNeverLeave()
    {
        var editor = new LevelEditor(LevelEditor.NewLevel(5, 5));
        editor.PlaceBlock(new Vector2Int(2, 2), BlockType.Single, BlockColor.Red);
        editor.PaintGate(new Vector2Int(0, 2), BlockColor.Red);
        // The gate matches the block in colour and row, so the stars are what keeps it from
        // leaving.
        editor.ToggleBlockEffect(new Vector2Int(2, 2), new BlockEffectData { type = BlockEffectType.Stars });
        var verdict = new EditorVerdict();

        // The worker gets its own copy, apart from the level the editor goes on holding.
        verdict.Request(LevelEditor.Clone(editor.Level), editor.Version);

        Assert.True(SpinWait.SpinUntil(() => !verdict.IsWorking, 20000));
        var line = EditorVerdict.Describe(verdict.Latest!.Value.Result, editor.Level);
        Assert.StartsWith("Not solvable.", line);
        Assert.Contains("Red Single", line);
        // The level holds one block, so the refused one is number 0.
        Assert.Equal(0, verdict.Latest.Value.Result.RefusedBlock);
    }
}

/// <summary>Where an editor saves: the repository's levels for an author inside it, a folder of the data folder otherwise.</summary>
public sealed class EditorFolderTests
{
    [Fact]
    public void AuthorsInsideTheRepositorySaveIntoItsLevelsAndPlayersIntoTheirDataFolder()
    {
        using var scratch = new ScratchFolder("pinegrove-editor-folder");
        var repo = Path.Combine(scratch.Path, "repo");
        var levels = Path.Combine(repo, "content", "levels");
        Directory.CreateDirectory(levels);
        Directory.CreateDirectory(Path.Combine(repo, "src", "Pinegrove", "editor"));
        File.WriteAllText(Path.Combine(levels, LevelDatabaseLoader.DATABASE_FILE_NAME), "{}");
        var data = Path.Combine(scratch.Path, "data");

        // Starting three folders below the repository's root, the search has to climb to find the
        // levels; the next line starts at the root itself.
        Assert.Equal(levels, EditorScene.FindLevelsFolder(Path.Combine(repo, "src", "Pinegrove", "editor"), data));
        Assert.Equal(levels, EditorScene.FindLevelsFolder(repo, data));

        // A built game carries content/levels too, but not the sources: that is a player's copy.
        var build = Path.Combine(scratch.Path, "build");
        Directory.CreateDirectory(Path.Combine(build, "content", "levels"));
        File.WriteAllText(Path.Combine(build, "content", "levels", LevelDatabaseLoader.DATABASE_FILE_NAME), "{}");
        Assert.Equal(Path.Combine(data, "levels"), EditorScene.FindLevelsFolder(build, data));
    }

    [Fact]
    public void TheDesktopOptionOpensTheEditor()
    {
        // Both options are given together to show that --editor takes no value and leaves --level
        // its own.
        var options = Pinegrove.Desktop.DesktopOptions.Parse(["--editor", "--level", "3"], out var error);
        Assert.Null(error);
        Assert.True(options!.Editor);
        Assert.Equal(3, options.Level);
        Assert.Contains("--editor", Pinegrove.Desktop.DesktopOptions.USAGE);
        Assert.False(Pinegrove.Desktop.DesktopOptions.Parse([], out _)!.Editor);
    }
}
