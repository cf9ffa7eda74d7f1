using System.Text.RegularExpressions;
using Pinegrove.Engine;

namespace Pinegrove.Tests.Save;

/// <summary>
/// The save and its previous generation damaged together: every record recovered is one of the two good
/// files' own values, the newer file's wherever it still holds it whole, and the player is told.
/// </summary>
public sealed class SaveRecoveryTests : IDisposable
{
    private readonly SaveTestFolder folder = new();
    private LogCapture log = new();

    public void Dispose()
    {
        log.Dispose();
        folder.Dispose();
    }

    private static readonly string[] Keys = [LivesSave.KEY, "currency:0", "powerUp_Hammer", "Pinegrove.LevelSave", IAPManager.GLOBAL_SAVE_KEY, "iap_GoldSmall"];

    /// <summary>The progress of a player at two saves: coins, lives, a power-up, the level and purchases all differ.</summary>
    private static SaveFile Progress(int saves, int coins, int lives, int hammers, int level, params string[] granted)
    {
        var file = new SaveFile();
        file.Init();
        file.GetSaveObject<LivesSave>(LivesSave.KEY).LivesCount = lives;
        file.GetSaveObject<Pinegrove.Currency.Save>("currency:0").amount = coins;
        file.GetSaveObject<PUSave>("powerUp_Hammer").Amount = hammers;
        file.GetSaveObject<LevelSave>("Pinegrove.LevelSave").DisplayLevelIndex = level;
        file.GetSaveObject<IAPManager.Save>(IAPManager.GLOBAL_SAVE_KEY).GrantedTransactions.AddRange(granted);
        file.GetSaveObject<IAPItem.Save>("iap_GoldSmall").TimesPurchased = granted.Length;
        for (var i = 0; i < saves; i++)
        {
            file.MarkAsDirty();
            file.Flush(true);
        }

        return file;
    }

    private static readonly SaveFile Previous = Progress(7, 3770, 4, 2, 5, "t1");
    private static readonly SaveFile Last = Progress(8, 3790, 5, 1, 6, "t1", "t2");

    private static string OnDisk(SaveFile file) => SaveFileText.Write(file.TakeSnapshot(), seal: true);

    /// <summary>As a version that sealed its files without a check of each record wrote them.</summary>
    private static string OnDiskSealOnly(SaveFile file) => Regex.Replace(OnDisk(file), "\\{\"key\":\"#records\",\"json\":\"[^\"]*\"\\},", string.Empty);

    /// <summary>Where record <paramref name="key"/>'s text (the escaped json string) starts and ends in a file's text.</summary>
    private static (int start, int end) RecordText(string text, string key)
    {
        var start = text.IndexOf("{\"key\":\"" + key + "\",\"json\":\"", StringComparison.Ordinal) + key.Length + 18;
        var end = start;
        while (text[end] != '"' || text[end - 1] == '\\')
        {
            end++;
        }

        return (start, end);
    }

    /// <summary>
    /// A damage to record <paramref name="at"/> (or none for -1): "cut" ends the file in the middle of it, "digit"
    /// changes its last digit (the text still parses), "garble" breaks its inner text, "key" changes its key,
    /// "seal" damages only the seal.
    /// </summary>
    private static string Damage(string text, string kind, int at)
    {
        if (kind == "seal")
        {
            var seal = text.IndexOf("fnv1a64:", text.IndexOf("#seal", StringComparison.Ordinal), StringComparison.Ordinal) + 8;
            return text[..seal] + (text[seal] == '0' ? '1' : '0') + text[(seal + 1)..];
        }

        var (start, end) = RecordText(text, Keys[at]);
        switch (kind)
        {
            case "cut":
                return text[..((start + end) / 2)];
            case "digit":
                var digit = text.LastIndexOfAny("0123456789".ToCharArray(), end - 1, end - start);
                return text[..digit] + (char)('0' + ((text[digit] - '0' + 1) % 10)) + text[(digit + 1)..];
            case "garble":
                var colon = text.IndexOf(':', start);
                return text[..colon] + ';' + text[(colon + 1)..];
            default:
                var keyAt = start - 10 - Keys[at].Length;
                return text[..keyAt] + (char)(text[keyAt] + 1) + text[(keyAt + 1)..];
        }
    }

    /// <summary>Whether record <paramref name="key"/> is still as written after the damage.</summary>
    private static bool Whole(string kind, int at, int key) => kind switch
    {
        "cut" => key < at,
        "seal" => true,
        _ => key != at,
    };

    private static readonly string[] Kinds = ["cut", "digit", "garble", "key", "seal"];

    public static TheoryData<string, string> Pairs()
    {
        var data = new TheoryData<string, string>();
        foreach (var last in Kinds)
        {
            foreach (var previous in Kinds)
            {
                data.Add(last, previous);
            }
        }

        return data;
    }

    private static Dictionary<string, string?> Records(SaveFile file) => file.Containers.ToDictionary(c => c.Key, c => c.Json);

    [Theory]
    [MemberData(nameof(Pairs))]
    public void Both_generations_damaged_every_value_is_a_good_files_and_the_newer_whole_record_wins(string lastDamage, string previousDamage)
    {
        var newer = Records(Last);
        var older = Records(Previous);
        for (var i = 0; i < Keys.Length; i++)
        {
            for (var j = 0; j < Keys.Length; j++)
            {
                Reset();
                folder.Write("save.save", Damage(OnDisk(Last), lastDamage, i));
                folder.Write("save.save.bak", Damage(OnDisk(Previous), previousDamage, j));

                var got = Records(folder.Wrapper.Load("save"));

                var at = $"last {lastDamage} at {Keys[i]}, previous {previousDamage} at {Keys[j]}";
                for (var k = 0; k < Keys.Length; k++)
                {
                    var expected = Whole(lastDamage, i, k) ? newer[Keys[k]] : Whole(previousDamage, j, k) ? older[Keys[k]] : null;
                    Assert.True(got.GetValueOrDefault(Keys[k]) == expected, $"{at}: '{Keys[k]}' is {got.GetValueOrDefault(Keys[k])}, not {expected}");
                }

                Assert.True(got.Keys.All(Keys.Contains), $"{at}: a record under a damaged key was kept: {string.Join(", ", got.Keys)}");
                Assert.Equal(got.Count > 0 ? DefaultSaveWrapper.REBUILT_MESSAGE : DefaultSaveWrapper.LOST_MESSAGE, folder.Wrapper.TakeNotice());
            }
        }
    }

    /// <summary>
    /// Files sealed without a check of each record: a record of a broken seal counts only when it parses and
    /// its values are in range, and never over a whole record of the other generation.
    /// </summary>
    [Theory]
    [InlineData("garble", 1)]
    [InlineData("range", 0)]
    [InlineData("range", 2)]
    [InlineData("member", 3)]
    [InlineData("digit", 1)]
    public void Without_checks_of_its_own_a_record_of_a_broken_seal_must_prove_itself(string kind, int at)
    {
        var text = OnDiskSealOnly(Last);
        var (start, end) = RecordText(text, Keys[at]);
        var damaged = kind switch
        {
            // A value no game writes: a count far out of range, or a member the record does not have.
            "range" => text[..start] + Regex.Replace(text[start..end], "-?\\d+(?=[,}])", "7000000", RegexOptions.None, TimeSpan.FromSeconds(1)) + text[end..],
            "member" => text[..start] + text[start..end].Replace("DisplayLevelIndex", "DisplayLevelIndez", StringComparison.Ordinal) + text[end..],
            _ => Damage(text, kind, at),
        };
        Assert.NotEqual(text, damaged);

        // The older generation is cut before the damaged record in one run and holds it whole in the other.
        foreach (var olderHoldsIt in new[] { false, true })
        {
            Reset();
            var cutAt = olderHoldsIt ? Keys.Length - 1 : at;
            folder.Write("save.save", damaged);
            folder.Write("save.save.bak", Damage(OnDiskSealOnly(Previous), "cut", cutAt));

            var got = Records(folder.Wrapper.Load("save"));

            var value = got.GetValueOrDefault(Keys[at]);
            if (olderHoldsIt)
            {
                Assert.Equal(Records(Previous)[Keys[at]], value);
            }
            else if (kind == "digit")
            {
                // In range and parsing: nothing tells it from a sound record, and nothing better is there.
                Assert.NotNull(value);
            }
            else
            {
                Assert.Null(value);
            }

            // The records the broken seal cannot vouch for give way to every whole one of the older file.
            for (var k = 0; k < Keys.Length; k++)
            {
                if (k != at)
                {
                    Assert.Equal(k < cutAt ? Records(Previous)[Keys[k]] : Records(Last)[Keys[k]], got[Keys[k]]);
                }
            }

            Assert.Equal(DefaultSaveWrapper.REBUILT_MESSAGE, folder.Wrapper.TakeNotice());
        }
    }

    [Fact]
    public void The_newest_of_several_unfinished_writes_takes_the_place_of_a_missing_file_and_the_rest_are_removed()
    {
        folder.Write("save.save.41-0a0b0c0d.tmp", OnDisk(Previous));
        folder.Write("save.save.42-1a2b3c4d.tmp", OnDisk(Last));
        folder.Write("save.save.tmp", OnDisk(Previous)[..60]);

        var got = folder.Wrapper.Load("save");

        // A write cut short was never the save: it is removed, not kept as damage, and the player is told nothing.
        Assert.Equal(Records(Last), Records(got));
        Assert.Equal(["save.save"], folder.Names());
        Assert.Null(folder.Wrapper.TakeNotice());
    }

    [Fact]
    public void A_write_goes_through_a_temporary_named_for_this_process_and_leaves_none_behind()
    {
        var temporary = DataFiles.TemporaryPath(folder.Current);
        Assert.Matches("^save\\.save\\.[0-9]+-[0-9a-f]{8}\\.tmp$", Path.GetFileName(temporary));
        Assert.Contains(Environment.ProcessId.ToString(System.Globalization.CultureInfo.InvariantCulture), temporary);

        // Another process's unfinished write next to a whole file is neither read nor kept, nor is a previous generation it was staging.
        folder.Write("save.save", OnDisk(Previous));
        folder.Write("save.save.7-00000000.tmp", OnDisk(Last));
        folder.Write("save.save.bak.7-00000000.new", OnDisk(Previous));
        Assert.Equal(Records(Previous), Records(folder.Wrapper.Load("save")));
        Assert.True(folder.Wrapper.SaveRaw("save", OnDisk(Last)));
        Assert.Equal(["save.save", "save.save.bak"], folder.Names());
    }

    private void Reset()
    {
        foreach (var f in Directory.GetFileSystemEntries(folder.Path))
        {
            File.Delete(f);
        }

        log.Dispose();
        log = new LogCapture();
        folder.Wrapper.TakeNotice();
    }
}
