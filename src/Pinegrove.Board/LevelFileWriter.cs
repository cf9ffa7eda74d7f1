/*
 * Turns a level into JSON text by hand, piece by piece in one StringBuilder, which keeps field
 * order and line breaks under the code's control. Write lays out the top fields and calls
 * AppendElement per cell, which hands the effect lists to AppendList with the matching effect
 * writer. Enums go out as their numbers, line ends are a plain \n on every platform, and numbers
 * are formatted in the invariant culture, which together keep the bytes repeatable.
 */
using System.Globalization;
using System.Text;
using System.Text.Encodings.Web;
using System.Text.Json;

namespace Pinegrove.Board;

/// <summary>
/// Writes a level in the layout of the shipped level files: the top fields on their own lines, one element a
/// line. Floor, walls and obstacles carry only their type and cell; each effect only the fields it reads.
/// The same level always gives the same bytes, so a generated level can be reproduced and diffed.
/// </summary>
public static class LevelFileWriter
{
    private static readonly JsonSerializerOptions TextOptions = new() { Encoder = JavaScriptEncoder.UnsafeRelaxedJsonEscaping };

    public static string Write(LevelData level)
    {
        var s = new StringBuilder(8192);
        s.Append("{\n");
        s.Append(Invariant($"  \"size\": {{\"x\": {level.size.x}, \"y\": {level.size.y}}},\n"));
        s.Append("  \"levelElements\": [\n");
        for (var i = 0; i < level.levelElements.Length; i++)
        {
            s.Append("    ");
            AppendElement(s, level.levelElements[i]);
            // JSON allows no trailing comma, so the last element gets only the line break.
            s.Append(i + 1 < level.levelElements.Length ? ",\n" : "\n");
        }

        s.Append("  ],\n");
        s.Append("  \"duration\": ").Append(Number(level.duration)).Append(",\n");
        s.Append(Invariant($"  \"type\": {(int)level.type},\n"));
        // The note is free text, so the serializer quotes and escapes it; a null note is written
        // as an empty string.
        s.Append("  \"specialNote\": ").Append(JsonSerializer.Serialize(level.specialNote ?? string.Empty, TextOptions)).Append(",\n");
        s.Append("  \"useInRandomizer\": ").Append(level.useInRandomizer ? "true" : "false").Append('\n');
        s.Append("}\n");
        return s.ToString();
    }

    private static void AppendElement(StringBuilder s, LevelElementData e)
    {
        s.Append(Invariant($"{{\"type\":{(int)e.type},\"position\":{{\"x\":{e.position.x},\"y\":{e.position.y}}}"));
        // Other element types stop after type and position, so a colour or effect set on a floor
        // or wall cell is not written.
        if (e.type is ElementType.Block or ElementType.Gate or ElementType.InteractableObject)
        {
            s.Append(Invariant($",\"blockType\":{(int)e.blockType},\"blockColor\":{(int)e.blockColor},\"interactableObjectData\":"));
            if (e.interactableObjectData is { } o)
            {
                s.Append(Invariant($"{{\"type\":{(int)o.type},\"obstacleColor\":{(int)o.obstacleColor}}}"));
            }
            else
            {
                s.Append("null");
            }

            s.Append(",\"blockEffects\":");
            AppendList(s, e.blockEffects, AppendBlockEffect);
            s.Append(",\"gateEffects\":");
            AppendList(s, e.gateEffects, AppendGateEffect);
        }

        s.Append('}');
    }

    /// <summary>
    /// Null and empty stay distinct in the file: a null list gives null, an empty one gives [].
    /// </summary>
    private static void AppendList<T>(StringBuilder s, T[]? items, Action<StringBuilder, T> append)
    {
        if (items == null)
        {
            s.Append("null");
            return;
        }

        s.Append('[');
        for (var i = 0; i < items.Length; i++)
        {
            if (i > 0)
            {
                s.Append(',');
            }

            append(s, items[i]);
        }

        s.Append(']');
    }

    private static void AppendBlockEffect(StringBuilder s, BlockEffectData e)
    {
        s.Append(Invariant($"{{\"type\":{(int)e.type}"));
        // A type without a case, such as Stars or Key, is written as its number alone. A new
        // effect with a setting needs its own case here, or the setting is lost when the level is
        // written.
        switch (e.type)
        {
            case BlockEffectType.FixedDirection:
                s.Append(",\"horizontalDirection\":").Append(e.horizontalDirection ? "true" : "false");
                break;
            case BlockEffectType.Layered:
                s.Append(Invariant($",\"layeredBlockColor\":{(int)e.layeredBlockColor}"));
                break;
            case BlockEffectType.Ice:
                s.Append(Invariant($",\"iceTurnsAmount\":{e.iceTurnsAmount}"));
                break;
            case BlockEffectType.Chain:
                s.Append(Invariant($",\"keysAmount\":{e.keysAmount}"));
                break;
            case BlockEffectType.Combines:
                s.Append(Invariant($",\"combineGroupID\":{e.combineGroupID}"));
                break;
            case BlockEffectType.Bomb:
                s.Append(Invariant($",\"bombDuration\":{e.bombDuration}"));
                break;
            case BlockEffectType.Ropes:
                s.Append(",\"ropesColors\":[").Append(string.Join(",", e.ropesColors.Select(c => ((int)c).ToString(CultureInfo.InvariantCulture)))).Append(']');
                break;
            case BlockEffectType.Scissors:
                s.Append(Invariant($",\"scissorsColor\":{(int)e.scissorsColor}"));
                break;
        }

        s.Append('}');
    }

    private static void AppendGateEffect(StringBuilder s, GateEffectData e)
    {
        s.Append(Invariant($"{{\"type\":{(int)e.type}"));
        switch (e.type)
        {
            case GateEffectType.Doors:
                s.Append(",\"isOpened\":").Append(e.isOpened ? "true" : "false");
                break;
            case GateEffectType.Chains:
                s.Append(Invariant($",\"keysAmount\":{e.keysAmount}"));
                break;
            case GateEffectType.Ice:
                s.Append(Invariant($",\"iceTurnsAmount\":{e.iceTurnsAmount}"));
                break;
        }

        s.Append('}');
    }

    /// <summary>
    /// Round-trip format: 115 gives 115 and 90.5 gives 90.5, and reading the text back yields the
    /// same float.
    /// </summary>
    private static string Number(float value) => value.ToString("R", CultureInfo.InvariantCulture);

    /// <summary>
    /// Taking a FormattableString delays the formatting until the culture is given; with a string
    /// parameter the text would already be built in the current culture.
    /// </summary>
    private static string Invariant(FormattableString text) => text.ToString(CultureInfo.InvariantCulture);
}
