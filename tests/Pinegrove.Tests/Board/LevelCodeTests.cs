/*
 * Checks the text code of a level: JSON, compressed with gzip and written as Base64. FullLevel
 * gives a level whose values differ from the defaults, so a field that is lost or reset on the way
 * shows up. Sound codes must come back with the same JSON, whether read into an existing LevelData
 * or through LevelCodec directly. Faulty codes are made with Pack and Broken, which go round
 * LevelCodec.Compress, and must give an error while the target level stays as it was.
 */
using System.IO.Compression;
using System.Text;
using Pinegrove.Engine;

namespace Pinegrove.Tests.Board;

[Parallel]
public class LevelCodeTests
{
    /// <summary>A 3×3 level in which every field of every record holds a value other than its default.</summary>
    private static LevelData FullLevel()
    {
        var level = BoardFixtures.Level(["#r#", "#.#", "###"], (BlockType.Single, BlockColor.Pink, 1, 1));
        level.duration = 97.5f;
        level.type = LevelType.Hard;
        // The umlaut takes two bytes in UTF-8 and the quotes need escaping in JSON, so both the
        // encoding and the escaping are exercised.
        level.specialNote = "note ü \"quoted\"";
        level.useInRandomizer = false;
        var block = level.levelElements.Single(e => e.IsBlock);
        block.blockEffects =
        [
            new BlockEffectData
            {
                type = BlockEffectType.Ropes,
                horizontalDirection = true,
                layeredBlockColor = BlockColor.Blue,
                bombDuration = 12,
                iceTurnsAmount = 3,
                keysAmount = 2,
                ropesColors = [BlockColor.Red, BlockColor.Yellow],
                scissorsColor = BlockColor.Purple,
                combineGroupID = 7,
            },
        ];
        var gate = level.levelElements.Single(e => e.IsGate);
        gate.gateEffects = [new GateEffectData { type = GateEffectType.Ice, isOpened = true, keysAmount = 4, iceTurnsAmount = 5, jumpClockwise = false }];
        // A wall is given an object, a block type and a colour as well, so these fields are
        // checked on an element that is neither block nor gate. The test finds it again with
        // First, which relies on the element order surviving the trip.
        var wall = level.levelElements.First(e => e.type == ElementType.Border);
        wall.interactableObjectData = new InteractableObjectData(InteractableObjectType.ColorObstacle, BlockColor.DarkTurquoise);
        wall.blockType = BlockType.CType_T;
        wall.blockColor = BlockColor.LightBlue;
        return level;
    }

    [Fact]
    public void CompressedLevelRoundTripsEveryField()
    {
        var original = FullLevel();
        var code = original.GetCompressedLevelString();

        var target = new LevelData();
        var result = target.DecompressLevel(code);

        Assert.True(result.IsSuccess, result.Error);
        // Decompressing fills the instance it is called on and hands that same instance back, so
        // references held elsewhere see the new level.
        Assert.Same(target, result.Level);
        Assert.Equal(LevelCodec.ToJson(original), LevelCodec.ToJson(target));
        // Equal JSON would not reveal a field that the writer leaves out on both sides, so the
        // values are also read from the target one by one.
        Assert.Equal(97.5f, target.Duration);
        Assert.Equal(LevelType.Hard, target.Type);
        Assert.Equal("note ü \"quoted\"", target.SpecialNote);
        Assert.False(target.UseInRandomizer);
        var effect = target.LevelElements.Single(e => e.IsBlock).blockEffects!.Single();
        Assert.Equal([BlockColor.Red, BlockColor.Yellow], effect.ropesColors);
        Assert.Equal((BlockEffectType.Ropes, true, BlockColor.Blue, 12, 3, 2, BlockColor.Purple, 7),
            (effect.type, effect.horizontalDirection, effect.layeredBlockColor, effect.bombDuration, effect.iceTurnsAmount, effect.keysAmount, effect.scissorsColor, effect.combineGroupID));
        var gateEffect = target.LevelElements.Single(e => e.IsGate).gateEffects!.Single();
        Assert.Equal((GateEffectType.Ice, true, 4, 5, false), (gateEffect.type, gateEffect.isOpened, gateEffect.keysAmount, gateEffect.iceTurnsAmount, gateEffect.jumpClockwise));
        var wall = target.LevelElements.First(e => e.type == ElementType.Border);
        Assert.Equal((InteractableObjectType.ColorObstacle, BlockColor.DarkTurquoise, BlockType.CType_T, BlockColor.LightBlue),
            (wall.interactableObjectData!.type, wall.interactableObjectData.obstacleColor, wall.blockType, wall.blockColor));
    }

    [Fact]
    public void CodeIsGzipOfJsonKeyedByFieldNamesWithEnumsAsIntegers()
    {
        var code = FullLevel().GetCompressedLevelString();
        // Unpacks the code with library classes alone. A round trip through the codec would still
        // pass if writer and reader changed the format together.
        using var gzip = new GZipStream(new MemoryStream(Convert.FromBase64String(code)), CompressionMode.Decompress);
        using var reader = new StreamReader(gzip, Encoding.UTF8);
        var json = reader.ReadToEnd();

        // Pins the field names and their order, since codes already handed out depend on the
        // names. Type 1 is LevelType.Hard written as a number.
        Assert.StartsWith("{\"size\":{\"x\":3,\"y\":3},\"levelElements\":[", json);
        Assert.Contains("\"duration\":97.5,\"type\":1,\"specialNote\":", json);
        Assert.Contains("\"useInRandomizer\":false", json);
        // The properties Size and IsBlock only expose or derive from fields; writing them too
        // would store the same data twice.
        Assert.DoesNotContain("\"Size\"", json);
        Assert.DoesNotContain("IsBlock", json);
    }

    /// <summary>
    /// Wraps any text as a code without checking it, so the reader can be given content the level
    /// writer would not produce.
    /// </summary>
    private static string Pack(string json)
    {
        var bytes = Encoding.UTF8.GetBytes(json);
        using var buffer = new MemoryStream();
        // The gzip stream must be closed before the buffer is read, because closing writes the
        // last data and the trailer. The true argument keeps the buffer open past that point.
        using (var gzip = new GZipStream(buffer, CompressionLevel.Fastest, true))
        {
            gzip.Write(bytes);
        }

        return Convert.ToBase64String(buffer.ToArray());
    }

    /// <summary>A small sound level changed by one fault, as a code.</summary>
    private static string Broken(Action<LevelData> fault)
    {
        var level = BoardFixtures.Level(["#r#", "#.#", "###"], (BlockType.Single, BlockColor.Red, 1, 1));
        fault(level);
        return Pack(LevelCodec.ToJson(level));
    }

    /// <summary>
    /// Throws unless exactly one element has the position, so a fault must look its element up
    /// before moving it.
    /// </summary>
    private static LevelElementData At(LevelData level, int x, int y) => level.levelElements.Single(e => e.position == new Vector2Int(x, y));

    public static TheoryData<string, string, string> HostileCodes()
    {
        // The rows that call Replace depend on the exact text of this JSON. If the format changes
        // and nothing matches, the code stays unbroken and the row no longer tests its fault.
        var valid = LevelCodec.ToJson(BoardFixtures.Level(["###", "#.#", "###"]));
        // Each row holds a name, a code and a word the error must contain. The oversized text is
        // the limit plus 18 bytes of JSON around the letters, so it is just too long.
        // Double_Vertical at (1, 1) also covers (1, 2), the gate, and Double_Horizontal at (2, 2)
        // reaches x 3 in a grid 3 wide. Moving (0, 1) onto (0, 0) leaves a gap as well, yet the
        // doubled cell must be the one reported.
        return new TheoryData<string, string, string>
        {
            { "empty text", "", "empty" },
            { "bad Base64", "not*base64!", "Base64" },
            { "Base64 of plain text", Convert.ToBase64String(Encoding.UTF8.GetBytes(valid)), "gzip" },
            { "truncated gzip", Convert.ToBase64String(Convert.FromBase64String(Pack(valid)).AsSpan(0, 40).ToArray()), "gzip" },
            { "not JSON", Pack("hello"), "JSON" },
            { "null document", Pack("null"), "null" },
            { "string enum", Pack(valid.Replace("\"type\":0,\"specialNote\"", "\"type\":\"Hard\",\"specialNote\"")), "JSON" },
            { "missing cell coordinate", Pack(valid.Replace("{\"x\":2,\"y\":2}", "{\"x\":2}")), "JSON" },
            { "oversized", Pack("{\"specialNote\":\"" + new string('a', LevelCodec.MAX_DECOMPRESSED_BYTES) + "\"}"), "more than" },
            { "huge size", Broken(l => l.size = new Vector2Int(100000, 100000)), "size" },
            { "zero size", Broken(l => l.size = new Vector2Int(0, 3)), "size" },
            { "position outside", Broken(l => At(l, 2, 2).position = new Vector2Int(2, 9)), "outside" },
            { "negative position", Broken(l => At(l, 0, 0).position = new Vector2Int(-1, 0)), "outside" },
            { "invalid element type", Broken(l => At(l, 0, 0).type = (ElementType)42), "element type" },
            { "invalid block colour", Broken(l => At(l, 1, 2).blockColor = (BlockColor)11), "colour" },
            { "invalid block type", Broken(l => At(l, 1, 1).blockType = (BlockType)33), "block type" },
            { "invalid effect type", Broken(l => At(l, 1, 1).blockEffects = [new BlockEffectData { type = (BlockEffectType)99 }]), "block effect" },
            { "invalid rope colour", Broken(l => At(l, 1, 1).blockEffects = [new BlockEffectData { ropesColors = [(BlockColor)(-1)] }]), "rope colour" },
            { "invalid gate effect", Broken(l => At(l, 1, 2).gateEffects = [new GateEffectData { type = (GateEffectType)9 }]), "gate effect" },
            { "invalid object", Broken(l => At(l, 1, 1).interactableObjectData = new InteractableObjectData((InteractableObjectType)3, BlockColor.Red)), "interactable" },
            { "invalid level type", Broken(l => l.type = (LevelType)5), "level type" },
            { "two elements on one cell", Broken(l => At(l, 0, 1).position = new Vector2Int(0, 0)), "second element" },
            { "missing cell", Broken(l => l.levelElements = l.levelElements.Where(e => e.position != new Vector2Int(2, 1)).ToArray()), "no element" },
            { "negative duration", Broken(l => l.duration = -1f), "duration" },
            { "block outside grid", Broken(l => (At(l, 2, 2).type, At(l, 2, 2).blockType) = (ElementType.Block, BlockType.Double_Horizontal)), "outside the grid" },
            { "block on a wall", Broken(l => At(l, 1, 1).blockType = BlockType.Double_Vertical), "Gate cell" },
        };
    }

    [Theory]
    [MemberData(nameof(HostileCodes))]
    public void HostileCodeLeavesLevelUnchangedWithAClearError(string name, string code, string expectedInError)
    {
        // Starting from a level full of unusual values makes even a partial overwrite visible in
        // the comparison at the end.
        var level = FullLevel();
        var before = LevelCodec.ToJson(level);

        var result = level.DecompressLevel(code);

        Assert.False(result.IsSuccess, name);
        Assert.Null(result.Level);
        Assert.False(string.IsNullOrWhiteSpace(result.Error), name);
        Assert.Contains(expectedInError, result.Error, StringComparison.OrdinalIgnoreCase);
        Assert.Equal(before, LevelCodec.ToJson(level));
    }

    /// <summary>Every shipped level travels as a code and comes back the same, ready to play.</summary>
    [Fact]
    public void EveryShippedLevelRoundTripsThroughItsCode()
    {
        var loaded = LevelDatabaseLoader.Load(BoardFixtures.ShippedContent());
        // Stops here with the loader's own message, since the loop below needs a database.
        Assert.True(loaded.IsLoaded, loaded.FatalError);
        var database = loaded.Database!;
        for (var i = 0; i < database.AmountOfLevels; i++)
        {
            var level = database.GetLevel(i)!;
            var result = LevelCodec.Decompress(LevelCodec.Compress(level));
            // Indexes start at 0, so the message adds 1 to give the level's place in playing
            // order.
            Assert.True(result.IsSuccess, $"level {i + 1}: {result.Error}");
            Assert.Equal(LevelCodec.ToJson(level), LevelCodec.ToJson(result.Level!));
        }
    }

    /// <summary>The same text as gzip of two members (as concatenated gzip files are), split at <paramref name="at"/>.</summary>
    private static byte[] TwoMembers(string json, int at)
    {
        // The split position counts UTF-8 bytes, not characters. It may fall inside a character,
        // so the reader has to join the bytes before turning them into text.
        var bytes = Encoding.UTF8.GetBytes(json);
        static byte[] Member(ReadOnlySpan<byte> part)
        {
            using var buffer = new MemoryStream();
            using (var gzip = new GZipStream(buffer, CompressionLevel.Fastest, true))
            {
                gzip.Write(part);
            }

            return buffer.ToArray();
        }

        return [.. Member(bytes.AsSpan(0, at)), .. Member(bytes.AsSpan(at))];
    }

    [Fact]
    public void ACodeOfSeveralGzipMembersOpensAsTheirJoinedText()
    {
        var level = FullLevel();
        var json = LevelCodec.ToJson(level);
        // Splits after the first byte, near the middle and close to the end, so that either member
        // can be tiny.
        foreach (var at in new[] { 1, json.Length / 2, json.Length - 1 })
        {
            var result = LevelCodec.Decompress(Convert.ToBase64String(TwoMembers(json, at)));
            Assert.True(result.IsSuccess, $"split at {at}: {result.Error}");
            Assert.Equal(json, LevelCodec.ToJson(result.Level!));
        }
    }

    /// <summary>Cut anywhere, in either member or in a trailer, a code of two members is refused.</summary>
    [Fact]
    public void ACutCodeOfSeveralMembersIsRefusedWhereverItIsCut()
    {
        var whole = TwoMembers(LevelCodec.ToJson(FullLevel()), 40);
        // Stops one byte short of the whole, the only length that is sound. A cut exactly between
        // the members leaves a complete gzip stream, but it holds just the first 40 bytes of the
        // JSON, so it must fail as unfinished JSON.
        for (var length = 1; length < whole.Length; length++)
        {
            var result = LevelCodec.Decompress(Convert.ToBase64String(whole, 0, length));
            Assert.False(result.IsSuccess, $"cut to {length} of {whole.Length} bytes");
        }
    }

    /// <summary>A code that leaves fields out gets the level format's defaults for them, as the same JSON in a level file does.</summary>
    [Fact]
    public void FieldsACodeLeavesOutTakeTheFormatDefaultsAsInAFile()
    {
        // The gate effect is there only to bring jumpClockwise into the JSON, a field whose
        // default is true and not the usual false.
        var json = LevelCodec.ToJson(BoardFixtures.Level(["#r#", "#.#", "###"], (BlockType.Single, BlockColor.Red, 1, 1)).WithGateEffects(1, 2, new GateEffectData { type = GateEffectType.Doors }));
        foreach (var field in new[] { ",\"duration\":60", ",\"type\":0", ",\"specialNote\":\"\"", ",\"useInRandomizer\":true", ",\"jumpClockwise\":true" })
        {
            // Without this check a changed format would make Replace do nothing, and the test
            // would pass with the field still present. The comma in front goes too, which keeps
            // the remaining JSON valid.
            Assert.Contains(field, json);
            json = json.Replace(field, string.Empty);
        }

        // The target holds other values beforehand, such as a duration of 97.5, so a field that
        // kept its old value instead of going back to 60 would be noticed.
        var target = FullLevel();
        var decoded = target.DecompressLevel(Pack(json));
        var files = new Dictionary<string, string> { ["database.json"] = "{}", ["level_001.json"] = json };
        var fromFile = LevelDatabaseLoader.Load(new BoardFixtures.MemorySource(files)).Database!.GetLevel(0)!;

        Assert.True(decoded.IsSuccess, decoded.Error);
        // Both ways of reading must agree on the whole level; the lines below then compare with
        // the defaults of LevelData itself.
        Assert.Equal(LevelCodec.ToJson(fromFile), LevelCodec.ToJson(target));
        var defaults = new LevelData();
        Assert.Equal((defaults.duration, defaults.type, defaults.specialNote, defaults.useInRandomizer), (target.duration, target.type, target.specialNote, target.useInRandomizer));
        Assert.True(target.LevelElements.Single(e => e.IsGate).gateEffects!.Single().jumpClockwise);
    }

    [Fact]
    public void OverlappingBlocksAreRefused()
    {
        var level = BoardFixtures.Level(["####", "#..#", "#..#", "####"], (BlockType.Double_Horizontal, BlockColor.Red, 1, 1));
        // The double block already covers (1, 1) and (2, 1). Turning the floor element at (2, 1)
        // into a block makes a second one claim that cell.
        level.levelElements.Single(e => e.position == new Vector2Int(2, 1)).type = ElementType.Block;

        // Writing the code does not refuse the overlap; the check comes when it is read.
        var result = new LevelData().DecompressLevel(level.GetCompressedLevelString());

        Assert.Contains("overlaps", result.Error);
    }
}
