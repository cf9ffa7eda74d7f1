namespace Pinegrove.Board;

/// <summary>The folder of authored level files, as the host provides it.</summary>
public interface ILevelContentSource
{
    /// <summary>A name for messages: where the files come from.</summary>
    string Description { get; }

    /// <summary>The plain file names in the folder, or none when the folder does not exist.</summary>
    IReadOnlyList<string>? ListFiles();

    /// <summary>The text of one file of the folder, or none when it does not exist.</summary>
    string? ReadText(string fileName);
}
