namespace Pinegrove;

/// <summary>What became of one write of a save file.</summary>
public enum SaveWriteResult
{
    /// <summary>The snapshot, or a newer one of the same file, is on the disk.</summary>
    Saved = 0,

    /// <summary>The disk refused it; the file is marked dirty again so a later save retries.</summary>
    Failed = 1,

    /// <summary>The file was deleted before the write ran; nothing was written.</summary>
    Cancelled = 2,
}
