/*
 * Covers loading a level database from a set of files and the lookups on the loaded result.
 * Loading tests pass a dictionary of file names and texts through MemorySource and then compare
 * the database, the list of problems and the captured log. Lookup tests build a LevelDatabase by
 * hand. Random draws and save records come from static sources, so those tests either put the
 * source back or run inside a HeadlessHost.
 */
using Pinegrove.Engine;

namespace Pinegrove.Tests.Board;

public class LevelDatabaseTests
{
    private static string LevelJson(int blocks = 1) => LevelCodec.ToJson(BoardFixtures.Level(["#r#", "#.#", "###"], (BlockType.Single, BlockColor.Red, 1, 1)));

    /// <summary>
    /// Four level files, of which 001 and 004 are sound. 002 does not parse, and 003 parses but has
    /// colour 99, so both kinds of failure occur. The Replace for 003 relies on red being written
    /// as 0. The text file must be neither loaded nor reported.
    /// </summary>
    private static Dictionary<string, string> Files() => new()
    {
        ["database.json"] = "{\"effects\":[{\"type\":1}],\"mapLevelDatas\":[{\"levelType\":0,\"lable\":\"Normal\"}]}",
        ["level_001.json"] = LevelJson(),
        ["level_002.json"] = "{ not json",
        ["level_003.json"] = LevelJson().Replace("\"blockColor\":0", "\"blockColor\":99"),
        ["level_004.json"] = LevelJson(),
        ["notes.txt"] = "ignored",
    };

    [Fact]
    public void MalformedLevelFilesAreReportedByNameAndSkipped()
    {
        using var log = new LogCapture();
        var result = LevelDatabaseLoader.Load(new BoardFixtures.MemorySource(Files()));

        Assert.True(result.IsLoaded);
        Assert.Equal(2, result.Database!.AmountOfLevels);
        // Two problems for six files: only the broken levels count, not notes.txt.
        Assert.Equal(2, result.Problems.Count);
        Assert.Contains(log.Errors, e => e.StartsWith("[LevelDatabaseLoader]: Skipped level file 'level_002.json': The level is not valid level JSON", StringComparison.Ordinal));
        Assert.Contains(log.Errors, e => e.Contains("'level_003.json'") && e.Contains("colour 99"));
        // The entry with type 1 in database.json is found as FixedDirection, so the skipped levels
        // did not cost the database its other data.
        Assert.NotNull(result.Database.GetEffectData(BlockEffectType.FixedDirection));
    }

    /// <summary>
    /// In the second board the corner cells (1, 3) and (3, 3) touch the open cell (2, 2) only
    /// diagonally, and that is still thin enough. In the third, row 3 lies behind the whole of row
    /// 2 and touches no open cell, so all five of its cells are listed.
    /// </summary>
    [Theory]
    // the board (top row first), the row of its one block from the bottom, the frame cells too deep (empty: none)
    [InlineData(new[] { "#r#", "#.#", "###" }, 1, "")]
    [InlineData(new[] { " #r# ", "##.##", "#...#", "#####" }, 1, "")]
    [InlineData(new[] { "#####", "##r##", "#...#", "#####" }, 1, "(0, 3), (1, 3), (2, 3), (3, 3), (4, 3)")]
    [InlineData(new[] { "#...r", "#...#", "#####", "#####" }, 2, "(0, 0), (1, 0), (2, 0), (3, 0), (4, 0)")]
    public void AFrameMoreThanOneCellThickIsWarnedAboutWithTheLevelAndItsCells(string[] map, int blockRow, string cells)
    {
        using var log = new LogCapture();
        var level = BoardFixtures.Level(map, (BlockType.Single, BlockColor.Red, 2, blockRow));
        var files = new Dictionary<string, string> { ["database.json"] = "{}", ["level_007.json"] = LevelCodec.ToJson(level) };

        var result = LevelDatabaseLoader.Load(new BoardFixtures.MemorySource(files));

        // A thick frame is only a warning: the level is still loaded and playable.
        Assert.Equal(1, result.Database!.AmountOfLevels);
        if (cells.Length == 0)
        {
            Assert.Empty(log.Warnings);
            return;
        }

        var warning = Assert.Single(log.Warnings);
        // Compares up to the semicolon, so the advice after it can be reworded without touching
        // the test.
        Assert.StartsWith("[LevelDatabaseLoader]: Level 'level_007.json': the frame is more than one cell thick at " + cells + ";", warning);
        Assert.Equal([warning], result.Problems);
    }

    /// <summary>
    /// The cases are no folder, an empty folder, and a database whose one level file is valid JSON
    /// but not a level. A database without a folder is impossible and would fail on the null
    /// dictionary.
    /// </summary>
    [Theory]
    [InlineData(false, false)]
    [InlineData(true, false)]
    [InlineData(true, true)]
    public void MissingDatabaseOrNoLevelStopsLoadingWithTheMessage(bool folderExists, bool databaseExists)
    {
        using var log = new LogCapture();
        // Null stands for a folder that does not exist, as opposed to one with no files in it.
        var files = folderExists ? new Dictionary<string, string>() : null;
        if (databaseExists)
        {
            files!["database.json"] = "{}";
            files["level_001.json"] = "[]";
        }

        var result = LevelDatabaseLoader.Load(new BoardFixtures.MemorySource(files));

        Assert.False(result.IsLoaded);
        Assert.Contains(LevelDatabaseLoader.MISSING_DATABASE_MESSAGE, result.FatalError);
        Assert.Contains(log.Errors, e => e.Contains("Level database is not set. Please check the Game Data scriptable object."));
    }

    [Fact]
    public void LevelsPlayInFileNameOrder()
    {
        using var log = new LogCapture();
        var files = Files();
        files.Remove("level_002.json");
        files.Remove("level_003.json");
        // Added last but sorted first, so the order must come from the name. With 001 and 004 that
        // makes three levels, and the indexes -1 and 3 lie just outside.
        files["level_000.json"] = LevelJson().Replace("\"duration\":60", "\"duration\":33");
        var database = LevelDatabaseLoader.Load(new BoardFixtures.MemorySource(files)).Database!;
        Assert.Equal(33f, database.GetLevel(0)!.Duration);
        Assert.Null(database.GetLevel(-1));
        Assert.Null(database.GetLevel(3));
        Assert.NotNull(database.GetLevel(2));
    }

    [Fact]
    public void RandomIndexRules()
    {
        var database = new LevelDatabase { levels = [new LevelData { useInRandomizer = false }, new LevelData(), new LevelData()] };
        database.SetRandom(new Random(5));
        // Index 1 exists among the three levels, so it is returned as it is and no draw takes
        // place.
        Assert.Equal(1, database.GetRandomLevelIndex(1, 2, true));
        // Index 3 is past the end; with true the answer is the second argument, here -1, and not a
        // new draw.
        Assert.Equal(-1, database.GetRandomLevelIndex(3, -1, true));
        for (var i = 0; i < 50; i++)
        {
            // Index 7 is past the end too, but false asks for a draw. Level 0 is closed to the
            // randomizer and level 2 is excluded by the second argument, so 1 is the only choice
            // left.
            var index = database.GetRandomLevelIndex(7, 2, false);
            Assert.Equal(1, index);
        }

        var none = new LevelDatabase { levels = [new LevelData { useInRandomizer = false }, new LevelData { useInRandomizer = false }] };
        // When no level is open to the randomizer, the draw falls back to the full list instead of
        // giving none.
        Assert.InRange(none.GetRandomLevelIndex(5, -1, false), 0, 1);
        Assert.NotNull(none.GetRandomLevel());
    }

    [Fact]
    public void UnseededDrawsComeFromTheEnginesSourceAndRepeatAfterReseeding()
    {
        var levels = new LevelData[12];
        for (var i = 0; i < levels.Length; i++)
        {
            levels[i] = new LevelData();
        }

        var database = new LevelDatabase { levels = levels };
        // Index 50 is beyond the 12 levels, so each call really draws, and -1 excludes no level.
        // SetRandom is not called, which leaves GameRandom as the source.
        int[] Draw()
        {
            var drawn = new int[20];
            for (var i = 0; i < drawn.Length; i++)
            {
                drawn[i] = database.GetRandomLevelIndex(50, -1, false);
            }

            return drawn;
        }

        // The source is static and outlives the test, so it is put back even when an assertion
        // throws.
        var before = GameRandom.Source;
        try
        {
            GameRandom.Seed(42);
            var first = Draw();
            GameRandom.Seed(42);
            Assert.Equal(first, Draw());
            // A source that kept giving one number would also repeat after reseeding, so some
            // spread is required.
            Assert.True(first.Distinct().Count() > 3, "the draws should spread over the levels");
        }
        finally
        {
            GameRandom.Source = before;
        }
    }

    [Fact]
    public void MissingEntriesAreLoggedAndAnswerNone()
    {
        using var log = new LogCapture();
        var database = new LevelDatabase();
        Assert.Null(database.GetEffectData(BlockEffectType.Bomb));
        Assert.Null(database.GetEffectData(GateEffectType.Doors));
        Assert.Null(database.GetInteractableObjectData(InteractableObjectType.ColorObstacle));
        Assert.Null(database.GetMapLevelData(LevelType.Hard));
        Assert.Null(database.GetRandomLevel());
        // Compares the whole list, so each lookup must log exactly one error, in the order of the
        // calls above.
        Assert.Equal(
            [
                "Effect data for Bomb not found in level database. Please check the LevelDatabase asset.",
                "Effect data for Doors not found in level database. Please check the LevelDatabase asset.",
                "Interactable object data for ColorObstacle not found in level database. Please check the LevelDatabase asset.",
                "Map level data for Hard not found in level database. Please check the LevelDatabase asset.",
                "[LevelDatabase]: The level database holds no levels.",
            ],
            log.Errors);
    }

    [Fact]
    public void InitTakesSaveRecordsByTypeName()
    {
        // Save records live in a run's world.
        using var host = new HeadlessHost();
        var database = new LevelDatabase { interactableObjects = [new LevelInteractableObjectData { type = InteractableObjectType.ColorObstacle }] };
        database.Init();
        // The record's name is "interactable_" followed by the type's name, so renaming an enum
        // member would lose the saved progress.
        Assert.Same(SaveController.GetSaveObject<LevelInteractableSave>("interactable_ColorObstacle"), database.interactableObjects[0].saveData);
        database.Init(gameRunning: false);
        // Without a running game, Init replaces the record with one that is not the stored one, so
        // changes made to it do not reach the save.
        Assert.NotSame(SaveController.GetSaveObject<LevelInteractableSave>("interactable_ColorObstacle"), database.interactableObjects[0].saveData);
    }
}
