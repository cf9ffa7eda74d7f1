using Pinegrove.Engine;

namespace Pinegrove;

/// <summary>
/// The writes of one save file. Snapshots wait in a queue of one (a newer snapshot replaces a waiting
/// older one) and a single worker drains it, so writes of one file never run side by side. Every snapshot
/// carries a sequence number checked under the file's lock, so an older snapshot never lands after a newer
/// one, whichever thread writes it. The slot outlives a deletion of its file, so its lock stays the same.
/// </summary>
internal sealed class SaveFileSlot
{
    private readonly object queueGate = new();
    private readonly string fileName;
    private readonly ISaveWrapper wrapper;
    private PendingWrite? pending;
    private bool draining;
    private long nextSequence;
    private long lastWritten;
    private int generation;

    public SaveFileSlot(string fileName, ISaveWrapper wrapper)
    {
        this.fileName = fileName;
        this.wrapper = wrapper;
    }

    /// <summary>Held for every disk operation on the file: writes, loads and deletion.</summary>
    public object FileLock { get; } = new();

    /// <summary>Called when a write failed, on the worker; the manager moves it to the main loop.</summary>
    public Action<SaveFile>? WriteFailed { get; set; }

    /// <summary>Queues a snapshot for the worker; the task ends when it (or a newer snapshot) is written.</summary>
    public Task<SaveWriteResult> Enqueue(SaveFile file, SaveFileSnapshot snapshot)
    {
        var job = NewJob(file, snapshot);
        var start = false;
        lock (queueGate)
        {
            if (pending != null)
            {
                // The waiting older snapshot is dropped: this one holds everything it held and more.
                job.Waiters.AddRange(pending.Waiters);
            }

            pending = job;
            if (!draining)
            {
                draining = true;
                start = true;
            }
        }

        if (start)
        {
            // The write carries the run's flow, so what it logs reaches that run's sinks.
            ThreadPool.QueueUserWorkItem(static s => ((SaveFileSlot)s!).Drain(), this);
        }

        return job.Waiters[^1].Task;
    }

    /// <summary>Writes a snapshot on the calling thread.</summary>
    public SaveWriteResult WriteNow(SaveFile file, SaveFileSnapshot snapshot)
    {
        var job = NewJob(file, snapshot);
        var result = Execute(job);
        Complete(job, result);
        return result;
    }

    /// <summary>Writes a raw text now, under the lock, after every snapshot taken so far.</summary>
    public bool WriteTextNow(string text)
    {
        var sequence = Interlocked.Increment(ref nextSequence);
        lock (FileLock)
        {
            if (!wrapper.SaveRaw(fileName, text))
            {
                return false;
            }

            if (sequence > lastWritten)
            {
                lastWritten = sequence;
            }

            return true;
        }
    }

    /// <summary>Cancels waiting writes, then deletes the files under the lock.</summary>
    public void Delete()
    {
        PendingWrite? cancelled;

        // Writes queued or taken by the worker but not yet on the disk are cancelled at once; a write
        // already under way finishes first, since the deletion waits for the lock.
        lock (queueGate)
        {
            cancelled = pending;
            pending = null;
            Interlocked.Increment(ref generation);
        }

        lock (FileLock)
        {
            wrapper.Delete(fileName);
        }

        if (cancelled != null)
        {
            Complete(cancelled, SaveWriteResult.Cancelled);
        }
    }

    public SaveFile Load()
    {
        lock (FileLock)
        {
            return wrapper.Load(fileName);
        }
    }

    /// <summary>Writes the waiting snapshot on this thread and waits for a running write to end.</summary>
    public bool FinishPending(TimeSpan timeout)
    {
        PendingWrite? job;
        lock (queueGate)
        {
            job = pending;
            pending = null;
        }

        if (job != null)
        {
            Complete(job, Execute(job));
        }

        var deadline = Deadline.After(timeout);
        lock (queueGate)
        {
            while (draining)
            {
                var left = deadline.Remaining;
                if (left <= TimeSpan.Zero || !Monitor.Wait(queueGate, left))
                {
                    return !draining;
                }
            }
        }

        return true;
    }

    private PendingWrite NewJob(SaveFile file, SaveFileSnapshot snapshot)
    {
        var job = new PendingWrite(file, snapshot, Interlocked.Increment(ref nextSequence), Volatile.Read(ref generation));
        job.Waiters.Add(new TaskCompletionSource<SaveWriteResult>(TaskCreationOptions.RunContinuationsAsynchronously));
        return job;
    }

    private void Drain()
    {
        while (true)
        {
            PendingWrite? job;
            lock (queueGate)
            {
                job = pending;
                pending = null;
                if (job == null)
                {
                    draining = false;
                    Monitor.PulseAll(queueGate);
                    return;
                }
            }

            SaveWriteResult result;
            try
            {
                result = Execute(job);
            }
            catch (Exception e)
            {
                Engine.Log.Exception(e, "[Save Manager]: Writing '" + fileName + "' failed");
                result = SaveWriteResult.Failed;
            }

            Complete(job, result);
        }
    }

    private SaveWriteResult Execute(PendingWrite job)
    {
        // The text is built outside the lock; only the disk work holds it.
        var text = SaveFileText.Write(job.Snapshot, seal: true);
        lock (FileLock)
        {
            if (job.Generation != Volatile.Read(ref generation))
            {
                return SaveWriteResult.Cancelled;
            }

            if (job.Sequence <= lastWritten)
            {
                // A newer snapshot of this file is already on the disk.
                return SaveWriteResult.Saved;
            }

            if (!wrapper.SaveRaw(fileName, text))
            {
                return SaveWriteResult.Failed;
            }

            lastWritten = job.Sequence;
        }

        LogManager.Log("[Save Manager]: Saved '" + fileName + "'.", LogCategory.Systems);
        return SaveWriteResult.Saved;
    }

    private void Complete(PendingWrite job, SaveWriteResult result)
    {
        if (result == SaveWriteResult.Failed)
        {
            WriteFailed?.Invoke(job.File);
        }

        foreach (var waiter in job.Waiters)
        {
            waiter.TrySetResult(result);
        }
    }

    private sealed class PendingWrite(SaveFile file, SaveFileSnapshot snapshot, long sequence, int generation)
    {
        public SaveFile File { get; } = file;

        public SaveFileSnapshot Snapshot { get; } = snapshot;

        public long Sequence { get; } = sequence;

        public int Generation { get; } = generation;

        public List<TaskCompletionSource<SaveWriteResult>> Waiters { get; } = new(1);
    }
}
