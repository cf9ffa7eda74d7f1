using System.Text;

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

    public IReadOnlyList<string>? ListFiles()
    {
        if (!Directory.Exists(folder))
        {
            return null;
        }

        var paths = Directory.GetFiles(folder);
        var names = new string[paths.Length];
        for (var i = 0; i < paths.Length; i++)
        {
            names[i] = Path.GetFileName(paths[i]);
        }

        return names;
    }

    public string? ReadText(string fileName)
    {
        // Only names of files directly in the folder are read.
        if (fileName.Length == 0 || fileName != Path.GetFileName(fileName))
        {
            return null;
        }

        var path = Path.Combine(folder, fileName);
        var info = new FileInfo(path);
        if (!info.Exists)
        {
            return null;
        }

        if (info.Length > MAX_FILE_BYTES)
        {
            throw new InvalidDataException($"the file is {info.Length} bytes, more than {MAX_FILE_BYTES}");
        }

        return File.ReadAllText(path, Encoding.UTF8);
    }
}
