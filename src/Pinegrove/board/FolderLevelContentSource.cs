using Pinegrove.Engine;

namespace Pinegrove;

/// <summary>Level files in a folder on disk; the host injects it, pointed at the content folder it ships.</summary>
public sealed class FolderLevelContentSource : ILevelContentSource
{
    /// <summary>Larger files are refused rather than read: a level is a few kilobytes.</summary>
    public const long MAX_FILE_BYTES = 1024 * 1024;

    private readonly string folder;

    public FolderLevelContentSource(string folder)
    {
        this.folder = Path.GetFullPath(folder);
    }

    /// <summary>The levels folder shipped beside the application: content/levels.</summary>
    public static FolderLevelContentSource ShippedContent() => new(Path.Combine(AppContext.BaseDirectory, "content", "levels"));

    public string Description => folder;

    public IReadOnlyList<string>? ListFiles() => DataFiles.ListFileNames(folder);

    public string? ReadText(string fileName)
    {
        // Only names of files directly in the folder are read.
        if (fileName.Length == 0 || fileName != Path.GetFileName(fileName))
        {
            return null;
        }

        var path = Path.Combine(folder, fileName);
        var length = DataFiles.FileLength(path);
        if (length < 0)
        {
            return null;
        }

        if (length > MAX_FILE_BYTES)
        {
            throw new InvalidDataException($"the file is {length} bytes, more than {MAX_FILE_BYTES}");
        }

        return DataFiles.ReadAllText(path);
    }
}
