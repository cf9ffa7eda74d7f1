// These tests stand in for the main loop, which waits on writes by design (quit, deletion).
#pragma warning disable xUnit1031

using System.Collections.Concurrent;
using Pinegrove.Engine;

namespace Pinegrove.Tests.Save;

/// <summary>Writes of one file held up on the worker: they land in order and a deletion stays a deletion.</summary>
public sealed class SaveOrderingTests : IDisposable
{
    private readonly SaveTestFolder folder = new();
    private readonly LogCapture log = new();
    private readonly HeadlessHost host = new();
    private readonly SlowWrapper wrapper;
    private readonly SaveManager manager;

    public SaveOrderingTests()
    {
        wrapper = new SlowWrapper(new DefaultSaveWrapper(folder.Path));
        manager = new SaveManager(wrapper);
        manager.Init("save", null, null);
    }

    /// <summary>
    /// The gate opens first, or writes still held by a failed test would use up the five seconds
    /// allowed for finishing them. The folder goes last, once the pending writes have had their
    /// chance to end.
    /// </summary>
    public void Dispose()
    {
        wrapper.Release();
        manager.FinishPendingWrites(TimeSpan.FromSeconds(5));
        host.Dispose();
        log.Dispose();
        folder.Dispose();
    }

    /// <summary>A backend whose writes wait for a gate and sometimes for a random while, recording what lands.</summary>
    private sealed class SlowWrapper(DefaultSaveWrapper inner) : ISaveWrapper
    {
        /// <summary>
        /// The gate starts open, so writes pass straight through until a test calls Hold.
        /// </summary>
        private readonly ManualResetEventSlim gate = new(true);

        /// <summary>
        /// Holds the save counts in the order they landed; worker threads and the test thread both
        /// add to it.
        /// </summary>
        public ConcurrentQueue<int> Landed { get; } = new();

        /// <summary>
        /// A field and not a property, because Interlocked needs a reference to it. Tests poll it
        /// to learn that a write has arrived at the gate.
        /// </summary>
        public int Writing;

        public bool Jitter { get; set; }

        public void Hold() => gate.Reset();

        public void Release() => gate.Set();

        public void Init() => inner.Init();

        public SaveFile Load(string fileName) => inner.Load(fileName);

        public bool SaveRaw(string fileName, string text)
        {
            // A second write that enters while one is inside raises the count to 2 and throws,
            // which exposes a missing lock in the manager.
            if (Interlocked.Increment(ref Writing) != 1)
            {
                throw new InvalidOperationException("Two writes of one file ran at once.");
            }

            try
            {
                // A held write goes ahead by itself after ten seconds, so a test must release the
                // gate well before that.
                gate.Wait(TimeSpan.FromSeconds(10));
                if (Jitter)
                {
                    Thread.Sleep(Random.Shared.Next(0, 3));
                }

                var ok = inner.SaveRaw(fileName, text);
                var read = SaveFileText.Parse(System.Text.Encoding.UTF8.GetBytes(text));
                // The count is taken from the text handed in, and it is queued whether or not the
                // inner write reported success.
                Landed.Enqueue(read.SaveCount);
                return ok;
            }
            finally
            {
                Interlocked.Decrement(ref Writing);
            }
        }

        public void Delete(string fileName) => inner.Delete(fileName);

        public bool UseThreads() => true;

        public void Configure(SaveWrapperConfig config)
        {
        }
    }

    private SimpleIntSave Counter => manager.GetSaveObject<SimpleIntSave>("count")!;

    /// <summary>
    /// Random delays of 0 to 2 ms per write give a later write the chance to overtake an earlier
    /// one if the manager let it.
    /// </summary>
    [Fact]
    public void Delayed_writes_of_one_file_land_in_order_and_the_newest_stays()
    {
        wrapper.Jitter = true;
        var tasks = new List<Task<SaveWriteResult>>();
        for (var i = 1; i <= 200; i++)
        {
            Counter.Value = i;
            tasks.Add(manager.WriteFile("save", manager.DefaultFile!, useThreads: true));
            if (i % 50 == 0)
            {
                // A write on the main loop in between must not be overtaken by a queued older one either.
                Counter.Value = i;
                // This happens at 50, 100, 150 and 200. Reading Result blocks until the direct
                // write is through, while older queued writes may still be waiting.
                Assert.Equal(SaveWriteResult.Saved, manager.WriteFile("save", manager.DefaultFile!, useThreads: false).Result);
            }
        }

        Assert.True(Task.WaitAll(tasks.ToArray(), 10_000));
        // All 200 tasks must report Saved, although fewer writes may land: a waiting one can give
        // way to a newer one.
        Assert.All(tasks, t => Assert.Equal(SaveWriteResult.Saved, t.Result));
        var landed = wrapper.Landed.ToArray();
        // Landed counts such as 1, 3, 4 pass, while 1, 4, 3 fail here and a count landing twice
        // fails on the next line.
        Assert.Equal(landed.Order(), landed);
        Assert.Equal(landed.Distinct().Count(), landed.Length);

        // A fresh wrapper reads the file itself, so the manager's memory cannot hide a wrong
        // result.
        var onDisk = new DefaultSaveWrapper(folder.Path).Load("save");
        Assert.Equal(200, onDisk.GetSaveObject<SimpleIntSave>("count").Value);
        Assert.Equal(manager.DefaultFile!.SaveCount, onDisk.SaveCount);
    }

    [Fact]
    public void A_waiting_older_snapshot_gives_way_to_a_newer_one()
    {
        wrapper.Hold();
        Counter.Value = 1;
        var first = manager.WriteFile("save", manager.DefaultFile!, true);
        // The first write must be inside the wrapper before the next are queued; otherwise it
        // could be replaced as well.
        SpinWait.SpinUntil(() => wrapper.Writing == 1, 5000);
        Counter.Value = 2;
        var second = manager.WriteFile("save", manager.DefaultFile!, true);
        Counter.Value = 3;
        var third = manager.WriteFile("save", manager.DefaultFile!, true);
        wrapper.Release();

        Assert.True(Task.WaitAll([first, second, third], 5000));
        // These are save counts, one per WriteFile call. The second snapshot was still waiting
        // when the third came, so 2 never lands.
        Assert.Equal([1, 3], wrapper.Landed.ToArray());
        Assert.Equal(3, new DefaultSaveWrapper(folder.Path).Load("save").GetSaveObject<SimpleIntSave>("count").Value);
    }

    [Fact]
    public void A_deleted_file_stays_deleted_when_its_queued_writes_come_due()
    {
        // This puts a file on the disk first, so that the deletion has something to remove.
        Counter.Value = 1;
        Assert.Equal(SaveWriteResult.Saved, manager.WriteFile("save", manager.DefaultFile!, false).Result);

        wrapper.Hold();
        Counter.Value = 2;
        var running = manager.WriteFile("save", manager.DefaultFile!, true);
        SpinWait.SpinUntil(() => wrapper.Writing == 1, 5000);
        Counter.Value = 3;
        var queued = manager.WriteFile("save", manager.DefaultFile!, true);

        // Deleting waits for the running write (it holds the file's lock), then cancels the queued one.
        var deleting = Task.Run(() => manager.DeleteDefaultFile());
        // The pause gives a deletion that does not wait for the running write the time to finish
        // and be caught by the next line.
        Thread.Sleep(50);
        Assert.False(deleting.IsCompleted);
        wrapper.Release();
        Assert.True(deleting.Wait(5000));
        Assert.True(Task.WaitAll([running, queued], 5000));

        Assert.Equal(SaveWriteResult.Cancelled, queued.Result);
        Assert.True(manager.FinishPendingWrites(TimeSpan.FromSeconds(5)));
        Assert.False(File.Exists(folder.Current));
        // The folder must be empty, so no temporary or other side file may stay behind either.
        Assert.Empty(folder.Names());

        // The same name used again afterwards writes normally.
        var again = manager.GetFile("save")!;
        again.GetSaveObject<SimpleIntSave>("count").Value = 9;
        Assert.Equal(SaveWriteResult.Saved, manager.WriteFile("save", again, false).Result);
        Assert.Equal(9, new DefaultSaveWrapper(folder.Path).Load("save").GetSaveObject<SimpleIntSave>("count").Value);
    }

    /// <summary>
    /// The write of "a" is held at the gate while "b" must complete. The wrapper's counter covers
    /// all names, so "b" goes through a second manager with an ungated wrapper.
    /// </summary>
    [Fact]
    public void Different_files_are_written_side_by_side()
    {
        wrapper.Hold();
        var a = manager.WriteFile("a", manager.GetFile("a")!, true);
        SpinWait.SpinUntil(() => wrapper.Writing == 1, 5000);
        var inner = new DefaultSaveWrapper(folder.Path);
        var other = new SaveManager(inner);
        other.Init("b", null, null);
        Assert.Equal(SaveWriteResult.Saved, other.WriteFile("b", other.DefaultFile!, false).Result);
        wrapper.Release();
        Assert.True(a.Wait(5000));
        Assert.Equal(["a.save", "b.save"], folder.Names());
    }
}
