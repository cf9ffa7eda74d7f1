/*
 * Pins the text format of saves and the rules for reading it back. SaveJson turns a single record
 * into JSON and back, while SaveFile holds an ordered list of containers, each a key plus a
 * record's JSON kept as a string, with a save time and count. Records are obtained by
 * GetSaveObject, changed in place, and turned back into container text by Flush. Most tests work
 * on strings in memory; the byte-for-byte one also writes through the folder's wrapper.
 */
using System.Text;

namespace Pinegrove.Tests.Save;

public sealed class SaveFormatTests : IDisposable
{
    /// <summary>
    /// Text of a ShapeRecord nobody has changed, compared character for character, so field order
    /// matters. It shows that enums are written as numbers, a whole float keeps its \".0\", null
    /// members are written out instead of omitted, and é stays unescaped.
    /// </summary>
    private const string SHAPE_DEFAULTS =
        "{\"mood\":3,\"ratio\":0.1,\"whole\":2.0,\"precise\":0.3333333333333333,\"big\":9223372036854775807,\"flag\":false," +
        "\"note\":\"say \\\"hi\\\" \\\\ é\",\"missing\":null,\"numbers\":[1],\"fixedNumbers\":[4,5],\"inner\":{\"x\":0,\"label\":null}," +
        "\"inners\":[],\"point\":{\"x\":0,\"y\":0},\"baseValue\":1,\"baseName\":\"base\"}";

    private readonly SaveTestFolder folder = new();
    private readonly LogCapture log = new();

    public void Dispose()
    {
        log.Dispose();
        folder.Dispose();
    }

    /// <summary>
    /// Builds the record through the serialiser's own factory, so tests start from the instance
    /// that SaveJson itself would create.
    /// </summary>
    private static T Create<T>() => (T)SaveJson.CreateInstance(typeof(T));

    [Fact]
    public void Small_file_is_written_byte_for_byte_in_the_fixed_layout()
    {
        var file = new SaveFile();
        // Before Init there is no container list at all, which is written as null and not as an
        // empty array.
        Assert.Equal("{\"containers\":null,\"lastSavedUnix\":0,\"saveCount\":0}", file.ToJson());

        file.Init();
        file.GetSaveObject<SimpleIntSave>("Lives").Value = 3;
        file.GetSaveObject<SimpleStringSave>().Value = "a\"b\\c";
        file.GetSaveObject<SimpleFloatSave>("volume").Value = 1f;
        file.Flush(true);

        // Record text is escaped a second time when it becomes a string inside the file. The quote
        // in a\"b\\c is \\\" in the record and \\\\\\\" in the file, and the single backslash ends
        // up as four. The save time can be a literal because the clock is fixed during the test.
        const string expected =
            "{\"containers\":[{\"key\":\"Lives\",\"json\":\"{\\\"value\\\":3}\"}," +
            "{\"key\":\"Pinegrove.SimpleStringSave\",\"json\":\"{\\\"value\\\":\\\"a\\\\\\\"b\\\\\\\\c\\\"}\"}," +
            "{\"key\":\"volume\",\"json\":\"{\\\"value\\\":1.0}\"}]," +
            "\"lastSavedUnix\":1700000000,\"saveCount\":1}";
        Assert.Equal(expected, file.ToJson());

        // The general record writer gives the same text as the file writer.
        Assert.Equal(expected, SaveJson.ToJson(file));

        Assert.True(folder.Wrapper.SaveRaw("save", file.ToJson()));
        // Comparing raw bytes also rules out a byte order mark, which GetBytes does not add and
        // reading as text would hide.
        Assert.Equal(Encoding.UTF8.GetBytes(expected), File.ReadAllBytes(folder.Current));
        Assert.DoesNotContain("save.save.tmp", folder.Names());
    }

    [Fact]
    public void Record_text_lists_derived_fields_first_then_base_fields_with_every_value_kind()
    {
        Assert.Equal(SHAPE_DEFAULTS, SaveJson.ToJson(Create<ShapeRecord>()));
    }

    [Fact]
    public void Every_record_shape_survives_a_round_trip()
    {
        // Nearly every value differs from its default, so a member that was silently dropped would
        // come back wrong. The empty fixedNumbers matters too: it must replace the default [4,5],
        // not leave it standing.
        var r = Create<ShapeRecord>();
        r.baseValue = -7;
        r.BaseName = "renamed";
        r.mood = Mood.Angry;
        r.ratio = 3.4028235E+38f;
        r.whole = -0f;
        r.precise = 1e-300;
        r.big = long.MinValue;
        r.flag = true;
        r.note = "line\nbreak\t\u0001 ü 😀 </script>";
        r.missing = "";
        r.numbers = new List<int> { 7, 8, 9 };
        r.fixedNumbers = [];
        r.inner = new Inner { x = 42, label = "in" };
        r.inners = new List<Inner> { new() { x = 1 }, new() { x = 2, label = "two" } };
        r.point = new GridPoint { x = -3, y = 11 };
        r.Hidden = 99;
        r.skipped = 1234;

        var text = SaveJson.ToJson(r);
        var back = SaveJson.FromJson<ShapeRecord>(text)!;

        // Comparing the whole text catches a loss in any serialised member, including those
        // without their own assertion below.
        Assert.Equal(text, SaveJson.ToJson(back));
        Assert.Equal(-7, back.baseValue);
        Assert.Equal("renamed", back.BaseName);
        Assert.Equal(Mood.Angry, back.mood);
        Assert.Equal(3.4028235E+38f, back.ratio);
        // The sign is tested separately because -0f equals 0f in an ordinary comparison.
        Assert.True(float.IsNegative(back.whole));
        Assert.Equal(1e-300, back.precise);
        Assert.Equal(long.MinValue, back.big);
        Assert.True(back.flag);
        Assert.Equal(r.note, back.note);
        Assert.Equal("", back.missing);
        Assert.Equal([7, 8, 9], back.numbers);
        Assert.Empty(back.fixedNumbers);
        Assert.Equal((42, "in"), (back.inner.x, back.inner.label));
        Assert.Equal([(1, null), (2, "two")], back.inners.Select(i => (i.x, i.label)));
        Assert.Equal((-3, 11), (back.point.x, back.point.y));

        // Not members: a private field without the marker, a field marked not serialised, statics, properties.
        Assert.Equal(5, back.Hidden);
        Assert.Equal(9, back.skipped);
        Assert.DoesNotContain("hidden", text);
        Assert.DoesNotContain("Shared", text);
        Assert.DoesNotContain("Property", text);
        Assert.DoesNotContain("BeforeSaveCalls", text);
    }

    /// <summary>
    /// Whole values gain \".0\" unless they are written with an exponent, as 1E+20 is. JSON has no
    /// number form for NaN or infinity, so these are quoted strings that must still read back as
    /// floats.
    /// </summary>
    [Theory]
    [InlineData(0.1f, "0.1")]
    [InlineData(1f, "1.0")]
    [InlineData(-0f, "-0.0")]
    [InlineData(100f, "100.0")]
    [InlineData(1e20f, "1E+20")]
    [InlineData(1.17549435E-38f, "1.1754944E-38")]
    [InlineData(float.NaN, "\"NaN\"")]
    [InlineData(float.PositiveInfinity, "\"Infinity\"")]
    public void Floats_are_written_in_shortest_round_trip_form_and_read_back(float value, string text)
    {
        var record = new SimpleFloatSave { Value = value };
        var json = SaveJson.ToJson(record);
        Assert.Equal("{\"value\":" + text + "}", json);
        // Equal treats NaN as equal to NaN but does not tell -0 from 0, so the sign of zero is
        // covered by the text assertion above.
        Assert.Equal(value, SaveJson.FromJson<SimpleFloatSave>(json)!.Value);
    }

    [Fact]
    public void Reading_matches_names_exactly_then_ignoring_case_and_leaves_unmentioned_members_at_their_defaults()
    {
        // MOOD gives 0 and mood gives -2, and the expected Angry is -2, the value under the exact
        // name. Ratio has no exact match and falls back to ignoring case. The unknown object and
        // $type are skipped, and the integer 3 is accepted for a float.
        var r = SaveJson.FromJson<ShapeRecord>(
            "{\"MOOD\":0,\"mood\":-2,\"Ratio\":0.5,\"unknown\":{\"deep\":[1,2]},\"$type\":\"System.IO.FileInfo, System.IO\"," +
            "\"numbers\":[5,6],\"fixedNumbers\":[9],\"inner\":{\"label\":\"kept\"},\"whole\":3}")!;

        Assert.Equal(Mood.Angry, r.mood);
        Assert.Equal(0.5f, r.ratio);
        Assert.Equal(3f, r.whole);
        Assert.Equal(1.0 / 3, r.precise);
        Assert.Equal("say \"hi\" \\ é", r.note);

        // The constructor's list object is filled in place; its default items give way to the stored ones.
        Assert.Equal([5, 6], r.numbers);
        Assert.Equal([9], r.fixedNumbers);
        Assert.Equal((0, "kept"), (r.inner.x, r.inner.label));
        Assert.Equal("base", r.BaseName);
    }

    [Fact]
    public void Repeated_loads_and_saves_do_not_grow_a_list_the_constructor_filled()
    {
        // If loading appended to the constructor's list, numbers would go from [1] to [1,1] on the
        // first pass and hold four items after the third.
        var text = SaveJson.ToJson(Create<ShapeRecord>());
        for (var i = 0; i < 3; i++)
        {
            text = SaveJson.ToJson(SaveJson.FromJson<ShapeRecord>(text)!);
        }

        Assert.Equal(SHAPE_DEFAULTS, text);
    }

    [Fact]
    public void Type_names_in_the_text_are_never_followed()
    {
        // Outside text (a cloud copy later) naming some other type still reads as the type the caller asked for.
        var text = "{\"$type\":\"Pinegrove.SaveController, Pinegrove\",\"__type\":\"System.Diagnostics.Process\",\"inner\":{\"$type\":\"System.IO.FileInfo\",\"x\":4}}";
        var r = SaveJson.FromJson<ShapeRecord>(text)!;
        Assert.IsType<ShapeRecord>(r);
        Assert.IsType<Inner>(r.inner);
        Assert.Equal(4, r.inner.x);
        Assert.DoesNotContain("$type", SaveJson.ToJson(r));
    }

    [Fact]
    public void A_member_of_the_wrong_kind_keeps_its_default_and_the_rest_is_read()
    {
        // Both the enum name \"Busy\" and 2.0 for an int are accepted. \"many\" for a long and an
        // object for a list are not, so big and numbers keep their defaults, and one warning names
        // the container key and both members.
        var file = new SaveFile(
            [new SaveFileContainer("shape", "{\"mood\":\"Busy\",\"big\":\"many\",\"numbers\":{},\"flag\":true,\"baseValue\":2.0}")], 1, 1);
        file.Init();
        var r = file.GetSaveObject<ShapeRecord>("shape");
        Assert.Equal(Mood.Busy, r.mood);
        Assert.Equal(long.MaxValue, r.big);
        Assert.Equal([1], r.numbers);
        Assert.True(r.flag);
        Assert.Equal(2, r.baseValue);
        Assert.Contains(log.Warnings, w => w.Contains("'shape'") && w.Contains("'big'") && w.Contains("'numbers'"));
    }

    /// <summary>
    /// Covers absent text, a JSON null, truncated JSON, and valid JSON that is not an object.
    /// Container y shows that a bad neighbour does not affect the others.
    /// </summary>
    [Theory]
    [InlineData(null)]
    [InlineData("null")]
    [InlineData("{\"value\":")]
    [InlineData("[1,2]")]
    public void A_container_whose_text_gives_nothing_yields_a_record_with_defaults(string? json)
    {
        var file = new SaveFile([new SaveFileContainer("x", json), new SaveFileContainer("y", "{\"value\":4}")], 0, 0);
        file.Init();
        Assert.Equal(0, file.GetSaveObject<SimpleIntSave>("x").Value);
        Assert.Equal(4, file.GetSaveObject<SimpleIntSave>("y").Value);
    }

    [Fact]
    public void Containers_nobody_asks_for_keep_their_text_through_saves_and_new_records_go_to_the_end()
    {
        // The 2.50 would come back as 2.5 if this text were parsed and rewritten, so equality at
        // the end shows the string was carried through untouched.
        const string foreign = "{\"future\":[1,{\"a\":\"\\\"q\\\"\"}],\"v\":2.50}";
        // The trailing arguments are the save time, 10, and the save count, 4.
        var file = new SaveFile([new SaveFileContainer("from_a_newer_version", foreign), new SaveFileContainer("Lives", "{\"value\":2}")], 10, 4);
        file.Init();
        file.GetSaveObject<SimpleIntSave>("Lives").Value = 5;
        var added = file.GetSaveObject<LiveRecord>("added");
        added.live = 8;
        // Creating a record or changing its fields does not mark the file dirty; callers must do
        // that with MarkAsDirty.
        Assert.False(file.IsDirty);

        for (var i = 0; i < 3; i++)
        {
            file.MarkAsDirty();
            file.Flush(true);
            var read = SaveFileText.Parse(Encoding.UTF8.GetBytes(file.ToJson()));
            Assert.True(read.IsValid);
            // Later passes run on a parsed file from which no record has been requested, so each
            // container must survive a flush on its text alone.
            file = read.ToSaveFile();
        }

        Assert.Equal(["from_a_newer_version", "Lives", "added"], file.Containers.Select(c => c.Key));
        Assert.Equal(foreign, file.Containers[0].Json);
        Assert.Equal(5, file.GetSaveObject<SimpleIntSave>("Lives").Value);
        // The test sets live but reads stored, so the value must have been copied across before
        // the record was written.
        Assert.Equal(8, file.GetSaveObject<LiveRecord>("added").stored);
        // Starts at 4 and gains one for each of the three counted flushes.
        Assert.Equal(7, file.SaveCount);
    }

    [Fact]
    public void Flush_counts_only_counted_saves_and_calls_before_save_on_records_in_use()
    {
        var file = new SaveFile();
        file.Init();
        var r = file.GetSaveObject<ShapeRecord>("s");
        file.Flush(false);
        // An uncounted flush leaves both time and count alone, and a time of 0 is reported as
        // DateTime.MinValue.
        Assert.Equal((0L, 0), (file.LastSavedUnix, file.SaveCount));
        Assert.Equal(DateTime.MinValue, file.LastSavedAt);
        file.MarkAsDirty();
        file.Flush(true);
        Assert.Equal((SaveTestFolder.NOW, 1), (file.LastSavedUnix, file.SaveCount));
        Assert.False(file.IsDirty);
        // BeforeSave ran for both flushes, counted or not.
        Assert.Equal(2, r.BeforeSaveCalls);
    }

    [Fact]
    public void Keys_come_from_the_map_then_the_attribute_then_the_full_type_name()
    {
        var file = new SaveFile();
        file.Init();
        file.GetSaveObject<SimpleBoolSave>();
        file.GetSaveObject<KeyedRecord>();
        file.GetSaveObject<KeyedRecord.Nested>();
        // The + is how .NET writes a nested type's full name. These keys are stored in save files,
        // so renaming or moving a type that relies on its full name would stop its old data from
        // being found.
        Assert.Equal(["Pinegrove.SimpleBoolSave", "custom_key", "Pinegrove.Tests.Save.KeyedRecord+Nested"], file.Containers.Select(c => c.Key));

        SaveKeyMap.Register(typeof(KeyedRecord.Nested), "registered");
        try
        {
            Assert.Equal("registered", SaveKeyMap.KeyOf(typeof(KeyedRecord.Nested)));
        }
        finally
        {
            // The key map is static, so the type's usual key is put back even when the assertion
            // fails; otherwise later tests would see \"registered\".
            SaveKeyMap.Register(typeof(KeyedRecord.Nested), "Pinegrove.Tests.Save.KeyedRecord+Nested");
        }

        Assert.True(SaveKeyMap.TryGet(typeof(AdSave), out var ad));
        Assert.Equal("Pinegrove.AdSave", ad);
    }

    [Fact]
    public void One_key_gives_one_object_and_holds_one_record_type()
    {
        var file = new SaveFile();
        file.Init();
        Assert.Same(file.GetSaveObject<SimpleIntSave>("k"), file.GetSaveObject<SimpleIntSave>("k"));
        // A key already held by one record type throws when asked for as another, instead of
        // converting or replacing the record.
        Assert.Throws<InvalidOperationException>(() => file.GetSaveObject<SimpleLongSave>("k"));
    }

    [Fact]
    public void Later_duplicate_keys_win_the_lookup_and_both_stay_in_the_file()
    {
        var file = new SaveFile([new SaveFileContainer("k", "{\"value\":1}"), new SaveFileContainer("k", "{\"value\":2}")], 0, 0);
        file.Init();
        Assert.Equal(2, file.GetSaveObject<SimpleIntSave>("k").Value);
        file.Flush(false);
        Assert.Equal(2, file.Containers.Count);
        // Removal takes out both containers with the key, not just the one that lookup returns,
        // and marks the file dirty.
        file.RemoveContainer("k");
        Assert.Empty(file.Containers);
        Assert.True(file.IsDirty);
    }

    /// <summary>
    /// A count of 3 beats 2 even with time 0 against 999. Time decides only on equal counts, and a
    /// full tie is not newer.
    /// </summary>
    [Theory]
    [InlineData(3, 0, 2, 999, true)]
    [InlineData(2, 999, 3, 0, false)]
    [InlineData(4, 200, 4, 100, true)]
    [InlineData(4, 200, 4, 200, false)]
    public void Metadata_compares_counts_first_then_times(int count, long time, int otherCount, long otherTime, bool newer)
    {
        // The constructor takes time before count, the reverse of the order in the test data.
        Assert.Equal(newer, new SaveFileMetadata(time, count).IsNewerThan(new SaveFileMetadata(otherTime, otherCount)));
        Assert.True(new SaveFileMetadata().IsNewerThan(null));
        Assert.StartsWith("SaveFileMetadata(count=" + count + ", time=", new SaveFileMetadata(time, count).ToString());
    }
}
