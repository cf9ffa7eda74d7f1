using System.Diagnostics;
using Pinegrove.Engine;

namespace Pinegrove.Tests.Save;

/// <summary>Things in the place of a save that are not a save file: damage, set aside and said so, never read without end or waited on.</summary>
public sealed class SpecialFileTests : IDisposable
{
    private readonly SaveTestFolder folder = new();
    private readonly LogCapture log = new();

    public void Dispose()
    {
        log.Dispose();
        folder.Dispose();
    }

    private static SaveFile Lives(int lives)
    {
        var file = new SaveFile();
        file.Init();
        file.GetSaveObject<SimpleIntSave>("Lives").Value = lives;
        file.MarkAsDirty();
        file.Flush(true);
        return file;
    }

    public static TheoryData<string, string> Cases()
    {
        var data = new TheoryData<string, string>();
        foreach (var kind in new[] { "fifo", "zero", "dangling", "huge", "folder" })
        {
            data.Add(kind, "save.save");
            data.Add(kind, "save.save.bak");
        }

        return data;
    }

    [UnixTheory]
    [MemberData(nameof(Cases))]
    public void A_special_file_or_an_oversized_one_is_damage_set_aside_and_the_other_generation_used(string kind, string name)
    {
        // The other generation is good: the current file when the thing stands in for the previous one, and the other way round.
        folder.Write(name == "save.save" ? "save.save.bak" : "save.save", SaveFileText.Write(Lives(4).TakeSnapshot(), seal: true));
        SpecialFiles.Make(kind, folder.File(name));
        if (name == "save.save.bak")
        {
            // The previous generation is read only when the current file is damaged too.
            folder.Write("save.save", "{\"containers\":[");
        }

        var load = Task.Run(() => folder.Wrapper.Load("save"));
        Assert.True(load.Wait(TimeSpan.FromSeconds(20)), $"loading with a {kind} as {name} did not end");
        var loaded = load.Result;

        Assert.Equal(name == "save.save" ? 4 : 0, loaded.GetSaveObject<SimpleIntSave>("Lives").Value);
        var aside = folder.Names().Single(n => n.StartsWith(name + DefaultSaveWrapper.CORRUPT_MARK, StringComparison.Ordinal));
        Assert.Contains(log.Errors, e => e.Contains(name, StringComparison.Ordinal) && e.Contains(aside, StringComparison.Ordinal));
        Assert.NotNull(folder.Wrapper.TakeNotice());

        // The next write puts a real file in its place.
        Assert.True(folder.Wrapper.SaveRaw("save", loaded.ToJson()));
        var written = new FileInfo(folder.Current);
        Assert.Null(written.LinkTarget);
        Assert.True(written.Exists && written.Length < 4096);
    }

    [Fact]
    public void A_folder_where_the_previous_generation_belongs_does_not_stop_saving()
    {
        folder.Write("save.save", SaveFileText.Write(Lives(4).TakeSnapshot(), seal: true));
        Directory.CreateDirectory(folder.File("save.save.bak"));

        Assert.True(folder.Wrapper.SaveRaw("save", Lives(5).ToJson()));

        Assert.Equal(5, folder.Wrapper.Load("save").GetSaveObject<SimpleIntSave>("Lives").Value);
        Assert.Equal(4, SaveFileText.Parse(File.ReadAllBytes(folder.File("save.save.bak"))).ToSaveFile().GetSaveObject<SimpleIntSave>("Lives").Value);
        Assert.Single(folder.Names(), n => n.StartsWith("save.save.bak" + DefaultSaveWrapper.CORRUPT_MARK, StringComparison.Ordinal));
    }

    [Fact]
    public void A_regular_file_is_read_whole_and_one_above_the_cap_is_refused_without_reading_it_all()
    {
        var path = folder.File("some.bin");
        File.WriteAllBytes(path, new byte[10_000]);
        Assert.Equal(10_000, DataFiles.ReadRegularFile(path, 10_000).Length);
        var e = Assert.ThrowsAny<IOException>(() => DataFiles.ReadRegularFile(path, 9_999));
        Assert.Contains("larger than 9999 bytes", e.Message);
    }
}

/// <summary>Makes the things that stand where a file of the game belongs: "fifo", "zero" (a link to /dev/zero), "dangling", "huge", "folder".</summary>
internal static class SpecialFiles
{
    /// <summary>Puts a thing of <paramref name="kind"/> at <paramref name="path"/>.</summary>
    public static void Make(string kind, string path)
    {
        switch (kind)
        {
            case "fifo":
                using (var mkfifo = Process.Start("mkfifo", [path]))
                {
                    mkfifo.WaitForExit();
                    Assert.Equal(0, mkfifo.ExitCode);
                }

                break;
            case "zero":
                File.CreateSymbolicLink(path, "/dev/zero");
                break;
            case "dangling":
                File.CreateSymbolicLink(path, path + ".nowhere");
                break;
            case "huge":
                using (var stream = File.Create(path))
                {
                    // A whole document, only larger than any save the game writes.
                    stream.Write("{\"containers\":[],\"lastSavedUnix\":1,\"saveCount\":1"u8);
                    stream.Write(Enumerable.Repeat((byte)' ', (int)DefaultSaveWrapper.MAX_FILE_BYTES).ToArray());
                    stream.Write("}"u8);
                }

                break;
            default:
                Directory.CreateDirectory(path);
                break;
        }
    }
}
