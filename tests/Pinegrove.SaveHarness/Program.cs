using Pinegrove;
using Pinegrove.Engine;

namespace Pinegrove.SaveHarness;

/// <summary>
/// Runs the real save service in a folder and writes ever higher counts until it is killed. Prints
/// "start N" with the count it found, then "ack N" once the write holding N has completed. With "--menu"
/// or "--play" after the folder it runs the whole game instead (see <see cref="GameRun"/>), with "--exchanges SEED"
/// the menu's exchanges one after another (see <see cref="ExchangeRun"/>); with
/// "--cloud URL" it also uploads to that save server as it goes. Like the game it holds the data folder's
/// lock, and exits 2 when another process has it.
/// </summary>
public static class Program
{
    public const string COUNT_KEY = "harness_count";

    public static int Main(string[] args)
    {
        var dataDir = args.Length > 1 && args[0] == "--data-dir" ? args[1] : throw new ArgumentException("usage: --data-dir <folder>");
        Log.SetSinks();
        Application.SetDataPath(dataDir);

        // As the game does: one process per data folder, held until this one ends (or is killed).
        using var folderLock = DataFolderLock.TryAcquire(Application.PersistentDataPath, out var heldElsewhere, out _);
        if (heldElsewhere)
        {
            Console.Error.WriteLine(DataFolderLock.HeldMessage(Application.PersistentDataPath));
            return 2;
        }

        Console.Out.Flush();
        var output = new StreamWriter(Console.OpenStandardOutput()) { AutoFlush = true };
        if (args.Length > 3 && args[2] == "--exchanges")
        {
            return ExchangeRun.Run(output, int.Parse(args[3], System.Globalization.CultureInfo.InvariantCulture));
        }

        if (args.Length > 2 && args[2] is "--menu" or "--play" or "--win")
        {
            return GameRun.Run(output, play: args[2] != "--menu", win: args[2] == "--win");
        }

        var cloudUrl = args.Length > 3 && args[2] == "--cloud" ? args[3] : null;
        using var host = new HeadlessHost();
        var owner = new SceneObject("Initializer");
        if (cloudUrl != null)
        {
            new SceneObject("SDK", owner.Transform).AddComponent<CustomBackendSaveHandler>().apiUrl = cloudUrl;
        }

        host.Runtime.Routines.Start(new SaveInitModule().InitAsync(owner));

        // With a cloud the first comparison waits for the server's answer.
        for (var frame = 0; frame < 5000 && !SaveController.IsSaveLoaded; frame++)
        {
            host.RunFrame();
            Thread.Sleep(1);
        }

        if (!SaveController.IsSaveLoaded)
        {
            output.WriteLine("error not loaded");
            return 1;
        }

        var counter = SaveController.GetSaveObject<SimpleIntSave>(COUNT_KEY);
        var filler = SaveController.GetSaveObject<SimpleStringSave>("filler");
        output.WriteLine("start " + counter.Value);

        var pending = new Queue<(int count, Task<bool> write)>();
        while (true)
        {
            counter.Value++;

            // A record that changes size, so a write cut short would show.
            filler.Value = new string('x', counter.Value % 4096);
            SaveController.MarkAsSaveIsRequired();
            pending.Enqueue((counter.Value, SaveController.Save(false, true)));
            if (cloudUrl != null && counter.Value % 8 == 0)
            {
                SaveController.SyncToCloud();
            }

            host.RunFrame();
            while (pending.Count > 0 && pending.Peek().write.IsCompleted)
            {
                var (count, write) = pending.Dequeue();
                if (write.Result)
                {
                    output.WriteLine("ack " + count);
                }
            }

            // Keep a few writes in flight so they queue and coalesce, as a busy game would.
            if (pending.Count > 4)
            {
                pending.Peek().write.Wait();
            }
        }
    }
}
