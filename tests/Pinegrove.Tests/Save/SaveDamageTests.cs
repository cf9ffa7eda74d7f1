/*
 * Puts damaged, partial, misplaced or legacy save files in a scratch folder, loads them through
 * DefaultSaveWrapper, and checks the records, the files left behind and the log. RealSave builds
 * the reference save, Pairs reduces a save to comparable key and text pairs, and ContainerEnds
 * tells which records lie whole before a given byte. The exhaustive tests damage each offset in
 * turn and call ClearFolder first, so that no file or log line carries over. The others each set
 * up one combination of current, previous, temporary and legacy files.
 */
using System.Text;
using Pinegrove.Engine;

namespace Pinegrove.Tests.Save;

/// <summary>Damaged, half-written and old files on disk: the game starts, says what happened and keeps what it can.</summary>
public sealed class SaveDamageTests : IDisposable
{
    private readonly SaveTestFolder folder = new();
    /// <summary>
    /// Not readonly, because ClearFolder replaces the capture on each pass of the exhaustive tests.
    /// </summary>
    private LogCapture log = new();

    public void Dispose()
    {
        log.Dispose();
        folder.Dispose();
    }

    /// <summary>A save as the game writes it: several records of different shapes, one with non-ASCII text.</summary>
    private static SaveFile RealSave(int lives = 4)
    {
        // Records end up in the order they are first asked for here, and tests rely on it: the one
        // with non-ASCII text must stay third, since the invalid UTF-8 test expects exactly two
        // records before it.
        var file = new SaveFile();
        file.Init();
        file.GetSaveObject<SimpleIntSave>("Lives").Value = lives;
        file.GetSaveObject<SimpleLongSave>("currency:0").Value = 12_345;
        file.GetSaveObject<ShapeRecord>("Pinegrove.LevelSave").note = "level «7»";
        file.GetSaveObject<SimpleBoolSave>("audio").Value = true;
        file.GetSaveObject<SimpleFloatSave>("haptic").Value = 0.75f;
        file.GetSaveObject<SimpleStringSave>("TUTORIAL:FirstLevelTutorial").Value = "done";
        file.GetSaveObject<SimpleIntSave>("powerUp_Hammer").Value = 2;
        // The values are set on live objects; marking the file dirty and flushing it comes last so
        // that the container texts read by Pairs and TakeSnapshot include them.
        file.MarkAsDirty();
        file.Flush(true);
        return file;
    }

    /// <summary>
    /// Mirrors the keys and types of RealSave, so a record added there needs a line here too.
    /// </summary>
    private static void AskForEveryRecord(SaveFile file)
    {
        Assert.NotNull(file.GetSaveObject<SimpleIntSave>("Lives"));
        Assert.NotNull(file.GetSaveObject<SimpleLongSave>("currency:0"));
        Assert.NotNull(file.GetSaveObject<ShapeRecord>("Pinegrove.LevelSave"));
        Assert.NotNull(file.GetSaveObject<SimpleBoolSave>("audio"));
        Assert.NotNull(file.GetSaveObject<SimpleFloatSave>("haptic"));
        Assert.NotNull(file.GetSaveObject<SimpleStringSave>("TUTORIAL:FirstLevelTutorial"));
        Assert.NotNull(file.GetSaveObject<SimpleIntSave>("powerUp_Hammer"));
    }

    /// <summary>
    /// Keeps container order and the raw record text, so comparing two results also catches a
    /// reordered or reformatted record.
    /// </summary>
    private static (string key, string? json)[] Pairs(SaveFile file) => file.Containers.Select(c => (c.Key, c.Json)).ToArray();

    /// <summary>Byte offset just past each container's object in the file's text.</summary>
    private static int[] ContainerEnds(SaveFile file)
    {
        var s = file.TakeSnapshot();
        // Length of what follows the last record. With lastSavedUnix 5 and saveCount 1 the tail is
        // ],"lastSavedUnix":5,"saveCount":1} and takes 34 bytes. It must match the writer's ending
        // exactly, or each offset below is shifted.
        var tail = Encoding.UTF8.GetByteCount($"],\"lastSavedUnix\":{s.LastSavedUnix},\"saveCount\":{s.SaveCount}}}");
        var ends = new int[s.Keys!.Length];
        for (var i = 0; i < ends.Length; i++)
        {
            // Writes a document holding only the first i + 1 records. Its byte length minus the
            // tail is the offset just past record i. Bytes are counted, not characters, because
            // the « and » in the level note take two bytes each.
            var part = new SaveFileSnapshot(s.Keys[..(i + 1)], s.Texts![..(i + 1)], s.LastSavedUnix, s.SaveCount);
            ends[i] = Encoding.UTF8.GetByteCount(SaveFileText.Write(part)) - tail;
        }

        return ends;
    }

    private void ClearFolder()
    {
        // GetFiles lists only the files directly in the folder, so a subfolder would survive from
        // one pass to the next.
        foreach (var f in Directory.GetFiles(folder.Path))
        {
            File.Delete(f);
        }

        // The old capture is closed before the new one opens. Without a fresh one, an error logged
        // for an earlier offset could satisfy the assertion for this one.
        log.Dispose();
        log = new LogCapture();
    }

    [Fact]
    public void A_file_cut_off_at_any_byte_keeps_every_record_written_whole_before_the_cut()
    {
        var original = RealSave();
        var bytes = Encoding.UTF8.GetBytes(original.ToJson());
        var ends = ContainerEnds(original);
        var pairs = Pairs(original);

        // Runs from an empty file, at 0, to a file that lacks only its last byte. The complete
        // text is not damage and is left out.
        for (var cut = 0; cut < bytes.Length; cut++)
        {
            ClearFolder();
            folder.Write("save.save", bytes[..cut]);

            var loaded = folder.Wrapper.Load("save");

            // A record counts as whole when its end is at or before the cut. If the ends were 40,
            // 90 and 150, a cut at 90 would keep two records and a cut at 89 only one.
            var whole = ends.Count(e => e <= cut);
            Assert.Equal(pairs[..whole], Pairs(loaded));
            var copy = Assert.Single(folder.CorruptCopies());
            // The folder is emptied on each pass, so the name never needs a number after the time.
            Assert.Equal($"save.save.corrupt-{SaveTestFolder.NOW}", copy);
            // The copy must hold the damaged bytes exactly as they were found, not the repaired
            // text.
            Assert.Equal(bytes[..cut], File.ReadAllBytes(folder.File(copy)));
            Assert.Contains(log.Errors, e => e.StartsWith("[Save]: Failed to read save 'save': save.save: ", StringComparison.Ordinal) && e.Contains(copy));

            // What was kept is on disk at once, so a second stop loses nothing more.
            if (whole > 0)
            {
                Assert.Equal(pairs[..whole], Pairs(new DefaultSaveWrapper(folder.Path).Load("save")));
            }
        }
    }

    [Theory]
    [InlineData(0x01)]
    [InlineData(0x20)]
    [InlineData(0x80)]
    public void A_flipped_byte_anywhere_never_stops_the_game_and_keeps_the_records_before_it(int mask)
    {
        var original = RealSave();
        var bytes = Encoding.UTF8.GetBytes(original.ToJson());
        var ends = ContainerEnds(original);
        var pairs = Pairs(original);

        for (var at = 0; at < bytes.Length; at++)
        {
            ClearFolder();
            var damaged = (byte[])bytes.Clone();
            // XOR flips just the bits of the mask. 0x01 turns a quote (0x22) into # (0x23), 0x20
            // turns a into A, and 0x80 takes an ASCII byte out of the ASCII range.
            damaged[at] ^= (byte)mask;
            folder.Write("save.save", damaged);

            var loaded = folder.Wrapper.Load("save");

            var before = ends.Count(e => e <= at);
            // Only the records ending before the flipped byte are compared. A later one may still
            // be read with another value: 0x01 turns the digit 4 into 5, which is still valid
            // JSON.
            Assert.Equal(pairs[..before], Pairs(loaded).Take(before));

            // Every record the game asks for is there, read or with its defaults, without an exception.
            AskForEveryRecord(loaded);

            var copies = folder.CorruptCopies();
            // A flip that leaves the text readable need not produce a copy, so the copy and the
            // log are checked only when there is one.
            if (copies.Length > 0)
            {
                Assert.Equal(damaged, File.ReadAllBytes(folder.File(copies[0])));
                Assert.Contains(log.Errors, e => e.Contains("'save'"));
            }
        }
    }

    /// <summary>The save before the last one and the last one, as the game writes them to the disk (sealed).</summary>
    private static (SaveFile previous, SaveFile last) TwoGenerations()
    {
        var previous = RealSave(lives: 4);
        var last = RealSave(lives: 3);
        // Three records change against the previous save (lives, note and hammer), one is new and
        // the rest stay equal. The differences show which generation a recovered value came from.
        last.GetSaveObject<ShapeRecord>("Pinegrove.LevelSave").note = "level «8»";
        last.GetSaveObject<SimpleIntSave>("powerUp_Hammer").Value = 1;
        // Exists only in the last save. Damage may lose it, as the previous save has nothing to
        // fall back on, but if it is present it must have this value.
        last.GetSaveObject<SimpleIntSave>("zz_new_record").Value = 7;
        last.MarkAsDirty();
        last.Flush(true);
        return (previous, last);
    }

    private static byte[] Sealed(SaveFile file) => Encoding.UTF8.GetBytes(SaveFileText.Write(file.TakeSnapshot(), seal: true));

    public static TheoryData<string> Damages => new() { "cut", "flip 0x01", "flip 0x20", "flip 0x80" };

    [Theory]
    [MemberData(nameof(Damages))]
    public void Damage_at_any_byte_of_the_last_save_never_goes_back_past_the_save_before_it(string damage)
    {
        var (previous, last) = TwoGenerations();
        var before = Pairs(previous).ToDictionary(p => p.key, p => p.json);
        var after = Pairs(last).ToDictionary(p => p.key, p => p.json);
        var bytes = Sealed(last);
        // These offsets are computed from unsealed text and used on sealed bytes, which works only
        // while the seal leaves the position of the records unchanged.
        var ends = ContainerEnds(last);
        var recoveredFromPrevious = 0;

        for (var at = 0; at < bytes.Length; at++)
        {
            ClearFolder();
            var damaged = damage == "cut" ? bytes[..at] : (byte[])bytes.Clone();
            if (damage != "cut")
            {
                // The last two characters are the mask in hexadecimal: "flip 0x20" gives "20",
                // which is the byte 32.
                damaged[at] ^= Convert.ToByte(damage[^2..], 16);
            }

            // Both files are written again on each pass because a load can move or replace them.
            folder.Write("save.save.bak", Sealed(previous));
            folder.Write("save.save", damaged);

            var loaded = folder.Wrapper.Load("save");

            // Every record is the last save's or the one before; none is lost or changed by the damage.
            var got = Pairs(loaded).ToDictionary(p => p.key, p => p.json);
            foreach (var (key, json) in before)
            {
                // The lookup in after cannot miss: both generations start from RealSave, so the
                // last save has each key of the previous one.
                Assert.True(got.TryGetValue(key, out var now) && (now == json || now == after[key]), $"{damage} at {at}: '{key}' is '{now}'");
            }

            Assert.All(got, p => Assert.True(p.Value == after.GetValueOrDefault(p.Key) || p.Value == before.GetValueOrDefault(p.Key), $"{damage} at {at}: '{p.Key}' is '{p.Value}'"));

            // What the damaged text held whole is the newer value: only the damage itself falls back.
            if (damage == "cut")
            {
                foreach (var p in Pairs(last).Take(ends.Count(e => e <= at)))
                {
                    Assert.Equal(p.json, got[p.key]);
                }
            }

            if (folder.CorruptCopies().Length > 0)
            {
                recoveredFromPrevious++;
                Assert.Contains(log.Errors, e => e.Contains("recovered from the previous save 'save.save.bak'"));

                // What was recovered is on the disk at once (checked at a sample of offsets, it is the same path).
                if (at % 8 == 0)
                {
                    Assert.Equal(Pairs(loaded), Pairs(new DefaultSaveWrapper(folder.Path).Load("save")));
                }
            }
        }

        // The recovery checks run only when a corrupt copy exists, so without this count the test
        // could pass with no recovery at all. For 1001 bytes the division gives 500, and at least
        // 501 recoveries are needed.
        Assert.True(recoveredFromPrevious > bytes.Length / 2, $"{recoveredFromPrevious} of {bytes.Length} damaged files were recovered");
    }

    [Fact]
    public void Each_write_keeps_the_file_it_replaces_as_the_previous_generation()
    {
        Assert.True(folder.Wrapper.SaveRaw("save", RealSave(lives: 1).ToJson()));
        // The first write replaces nothing, so it leaves no previous generation.
        Assert.Equal(["save.save"], folder.Names());
        Assert.True(folder.Wrapper.SaveRaw("save", RealSave(lives: 2).ToJson()));
        Assert.True(folder.Wrapper.SaveRaw("save", RealSave(lives: 3).ToJson()));

        Assert.Equal(["save.save", "save.save.bak"], folder.Names());
        // Only one generation is kept: after writes with 1, 2 and 3 lives the backup holds 2 and
        // the save with 1 is gone.
        Assert.Equal(2, SaveFileText.Parse(File.ReadAllBytes(folder.File("save.save.bak"))).ToSaveFile().GetSaveObject<SimpleIntSave>("Lives").Value);
        Assert.Equal(3, folder.Wrapper.Load("save").GetSaveObject<SimpleIntSave>("Lives").Value);
    }

    [Fact]
    public void A_missing_current_file_falls_back_to_the_previous_generation()
    {
        folder.Write("save.save.bak", RealSave(lives: 6).ToJson());

        Assert.Equal(6, folder.Wrapper.Load("save").GetSaveObject<SimpleIntSave>("Lives").Value);
        Assert.Contains(log.Warnings, w => w.Contains("'save.save' is missing"));
        // The load also puts a current file back in place, besides returning the older records.
        Assert.True(File.Exists(folder.Current));
    }

    /// <summary>
    /// Pairs a case name with the bytes of the file. "trailing" is a whole save followed by a stray
    /// x, and "no count" is valid JSON without its saveCount. The name "trailing" is compared as
    /// text in a test below, so renaming it changes what that test expects.
    /// </summary>
    public static TheoryData<string, byte[]> UnreadableTexts => new()
    {
        { "empty", [] },
        { "null", "null"u8.ToArray() },
        { "blank", "  \n"u8.ToArray() },
        { "array", "[]"u8.ToArray() },
        { "trailing", Encoding.UTF8.GetBytes(RealSave().ToJson() + "x") },
        { "no count", "{\"containers\":[],\"lastSavedUnix\":5}"u8.ToArray() },
    };

    [Theory]
    [MemberData(nameof(UnreadableTexts))]
    public void An_unreadable_file_is_moved_aside_and_a_temporary_that_parses_takes_its_place(string _, byte[] text)
    {
        var good = RealSave(lives: 9).ToJson();
        folder.Write("save.save", text);
        folder.Write("save.save.tmp", good);

        var loaded = folder.Wrapper.Load("save");

        // A readable temporary wins over whatever can be salvaged: in the "trailing" case the
        // current file still holds readable records with 4 lives, yet 9 is expected.
        Assert.Equal(9, loaded.GetSaveObject<SimpleIntSave>("Lives").Value);
        Assert.Equal(good, File.ReadAllText(folder.Current));
        Assert.DoesNotContain("save.save.tmp", folder.Names());
        Assert.Equal(text, File.ReadAllBytes(folder.File(Assert.Single(folder.CorruptCopies()))));
        Assert.Contains(log.Errors, e => e.StartsWith("[Save]: Failed to read save 'save'", StringComparison.Ordinal));
        Assert.Contains(log.Warnings, w => w.Contains("recovered from 'save.save.tmp'"));
    }

    [Theory]
    [MemberData(nameof(UnreadableTexts))]
    public void An_unreadable_file_alone_keeps_what_can_be_read_and_says_so(string name, byte[] text)
    {
        folder.Write("save.save", text);

        var loaded = folder.Wrapper.Load("save");

        // Only the text after a whole document still holds readable records.
        Assert.Equal(name == "trailing" ? Pairs(RealSave()) : [], Pairs(loaded));
        Assert.Single(folder.CorruptCopies());
        Assert.NotEmpty(log.Errors);
    }

    [Fact]
    public void A_byte_order_mark_is_read_past_reported_and_not_written_again()
    {
        var text = RealSave().ToJson();
        // The three leading bytes are the UTF-8 byte-order mark, put before an otherwise intact
        // save.
        folder.Write("save.save", [0xEF, 0xBB, 0xBF, .. Encoding.UTF8.GetBytes(text)]);

        var loaded = folder.Wrapper.Load("save");

        Assert.Equal(Pairs(RealSave()), Pairs(loaded));
        // The records are intact, but the file counts as changed so that a later save rewrites it
        // without the mark.
        Assert.True(loaded.IsDirty);
        Assert.Contains(log.Warnings, w => w.Contains("byte-order mark"));
        Assert.Empty(folder.CorruptCopies());
        Assert.True(folder.Wrapper.SaveRaw("save", loaded.ToJson()));
        // 0x7B is the opening brace, so the new file starts directly with the document.
        Assert.Equal(0x7B, File.ReadAllBytes(folder.Current)[0]);
    }

    [Fact]
    public void Invalid_utf8_inside_a_record_keeps_the_records_before_it()
    {
        var original = RealSave();
        var bytes = Encoding.UTF8.GetBytes(original.ToJson());
        // Finds the first byte of «, which is 0xC2 0xAB in UTF-8. The search works only because
        // the writer leaves that character unescaped.
        var at = Encoding.UTF8.GetBytes(original.ToJson()).AsSpan().IndexOf("«"u8);
        // 0x28 is an opening parenthesis and cannot continue the sequence begun by 0xC2, which
        // makes the text invalid UTF-8 in the middle of the third record.
        bytes[at + 1] = 0x28;
        folder.Write("save.save", bytes);

        var loaded = folder.Wrapper.Load("save");

        Assert.Equal(Pairs(original)[..2], Pairs(loaded));
        Assert.Contains(log.Errors, e => e.Contains("save.save") && e.Contains("UTF-8"));
        Assert.Single(folder.CorruptCopies());
    }

    [Fact]
    public void A_temporary_without_a_current_file_is_promoted_when_it_parses()
    {
        var text = RealSave().ToJson();
        folder.Write("save.save.tmp", text);

        var loaded = folder.Wrapper.Load("save");

        Assert.Equal(Pairs(RealSave()), Pairs(loaded));
        Assert.Equal(["save.save"], folder.Names());
        // A readable temporary with no current file is adopted without an error, unlike one that
        // replaces a damaged file.
        Assert.Empty(log.Errors);
    }

    [Fact]
    public void A_temporary_without_a_current_file_that_does_not_parse_is_removed_not_promoted()
    {
        // The first write of a new game cut short: it was never the save, so it is no damage to tell of.
        var text = RealSave().ToJson();
        folder.Write("save.save.tmp", text[..40]);

        var loaded = folder.Wrapper.Load("save");

        Assert.Empty(loaded.Containers);
        // The partial temporary is deleted outright, with no corrupt copy kept.
        Assert.Empty(folder.Names());
        Assert.Contains(log.Warnings, e => e.Contains("save.save.tmp") && e.Contains("could not be read"));
        // A null notice means there is nothing to tell the player; the warning goes to the log
        // alone.
        Assert.Null(folder.Wrapper.TakeNotice());
    }

    [Fact]
    public void A_stale_temporary_next_to_a_good_file_is_ignored()
    {
        folder.Write("save.save", RealSave(lives: 1).ToJson());
        folder.Write("save.save.tmp", RealSave(lives: 2).ToJson()[..30]);

        var loaded = folder.Wrapper.Load("save");

        Assert.Equal(1, loaded.GetSaveObject<SimpleIntSave>("Lives").Value);
        Assert.Empty(log.Errors);
        Assert.Empty(log.Warnings);
        Assert.True(folder.Wrapper.SaveRaw("save", RealSave(lives: 3).ToJson()));
        // The next write also clears the stale temporary: only the new file and the one it
        // replaced remain.
        Assert.Equal(["save.save", "save.save.bak"], folder.Names());
    }

    [Theory]
    [InlineData("save.json")]
    [InlineData("save.json.tmp")]
    public void A_legacy_file_is_written_as_the_current_file_before_it_is_removed(string legacyName)
    {
        var text = RealSave(lives: 6).ToJson();
        folder.Write(legacyName, text);

        var loaded = folder.Wrapper.Load("save");

        Assert.Equal(6, loaded.GetSaveObject<SimpleIntSave>("Lives").Value);
        Assert.Equal(["save.save"], folder.Names());
        Assert.Equal(text, File.ReadAllText(folder.Current));
        // The migrated text is already on disk, so no further write is due.
        Assert.False(loaded.IsDirty);
    }

    [Fact]
    public void A_damaged_legacy_file_gives_way_to_its_temporary()
    {
        folder.Write("save.json", "{\"containers\":[");
        folder.Write("save.json.tmp", RealSave(lives: 8).ToJson());

        var loaded = folder.Wrapper.Load("save");

        Assert.Equal(8, loaded.GetSaveObject<SimpleIntSave>("Lives").Value);
        // The damaged copy keeps the legacy file's name as its prefix, while the good temporary
        // becomes the current file.
        Assert.Equal(["save.json.corrupt-" + SaveTestFolder.NOW, "save.save"], folder.Names());
        Assert.Contains(log.Errors, e => e.StartsWith("[Save]: Failed to read legacy save 'save'", StringComparison.Ordinal));
    }

    [Fact]
    public void A_legacy_file_stays_until_the_current_file_could_be_written()
    {
        var text = RealSave(lives: 5).ToJson();
        folder.Write("save.json", text);
        // Writes are broken before the load, so the migration can read the legacy file but cannot
        // store it under the new name.
        folder.BreakWrites();

        var loaded = folder.Wrapper.Load("save");

        Assert.Equal(5, loaded.GetSaveObject<SimpleIntSave>("Lives").Value);
        // The file stays dirty because its records exist only under the legacy name, and a later
        // save still has to write them.
        Assert.True(loaded.IsDirty);
        Assert.True(File.Exists(folder.File("save.json")));
        Assert.Contains(log.Errors, e => e.StartsWith("[Save]: Failed to write save 'save': ", StringComparison.Ordinal));

        folder.MendWrites();
        loaded.Flush(true);
        Assert.True(folder.Wrapper.SaveRaw("save", loaded.ToJson()));
        // The first successful write removes the legacy file, so cleaning up does not depend on
        // another load.
        Assert.Equal(["save.save"], folder.Names());
    }

    [Fact]
    public void Damaged_files_in_the_same_second_get_distinct_names()
    {
        folder.Write("save.save", "{");
        folder.Wrapper.Load("save");
        folder.Write("save.save", "{\"");
        folder.Wrapper.Load("save");
        folder.Write("save.save", "x");
        folder.Wrapper.Load("save");

        // The scratch folder's clock gives the same time for all three loads, so the second and
        // third copies need a number to avoid overwriting the first.
        Assert.Equal(
            [$"save.save.corrupt-{SaveTestFolder.NOW}", $"save.save.corrupt-{SaveTestFolder.NOW}-1", $"save.save.corrupt-{SaveTestFolder.NOW}-2"],
            folder.CorruptCopies());
        Assert.Equal("{\"", File.ReadAllText(folder.File($"save.save.corrupt-{SaveTestFolder.NOW}-1")));
    }

    [Fact]
    public void A_write_never_opens_the_current_file_it_replaces_it_whole()
    {
        var first = RealSave(lives: 1).ToJson();
        Assert.True(folder.Wrapper.SaveRaw("save", first));
        // Sharing for deletion lets the file be replaced on Windows while this handle is open.
        using var reader = new FileStream(folder.Current, FileMode.Open, FileAccess.Read, FileShare.ReadWrite | FileShare.Delete);

        Assert.True(folder.Wrapper.SaveRaw("save", RealSave(lives: 2).ToJson()));

        // The handle opened before still sees the old file complete: the new one took its place by rename.
        using var old = new StreamReader(reader);
        Assert.Equal(first, old.ReadToEnd());
        Assert.Equal(2, folder.Wrapper.Load("save").GetSaveObject<SimpleIntSave>("Lives").Value);
    }

    [Fact]
    public void Delete_removes_the_five_files_and_leaves_damaged_copies_alone()
    {
        // Five names belong to the save "save". The last two are a damaged copy and another save,
        // and both must survive.
        foreach (var n in new[] { "save.save", "save.save.tmp", "save.save.bak", "save.json", "save.json.tmp", "save.save.corrupt-1", "other.save" })
        {
            folder.Write(n, "{}");
        }

        folder.Wrapper.Delete("save");

        Assert.Equal(["other.save", "save.save.corrupt-1"], folder.Names());
    }

    [Fact]
    public void A_fresh_install_loads_an_empty_file_silently()
    {
        var loaded = folder.Wrapper.Load("save");
        Assert.Empty(loaded.Containers);
        Assert.False(loaded.IsDirty);
        // Info lines are allowed, but a warning or an error on a first start would fail.
        Assert.DoesNotContain(log.Lines, l => l.level != LogLevel.Info);
        // Loading alone creates no file; one appears only with the first write.
        Assert.Empty(folder.Names());
    }
}
