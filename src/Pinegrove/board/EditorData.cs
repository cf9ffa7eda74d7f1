using System.Text.Json.Serialization;
using Pinegrove.Engine;

namespace Pinegrove;

/// <summary>Level-editor look of an element type; not read during play.</summary>
public sealed class ElementTypeEditorData
{
    public ElementType type;
    public Color color = Color.White;

    [JsonIgnore]
    public Texture2D? texture;
}

/// <summary>Level-editor colour of a block colour; not read during play.</summary>
public sealed class EditorColorData
{
    public BlockColor type;
    public Color color = Color.White;
}
