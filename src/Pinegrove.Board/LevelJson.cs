/*
 * Builds the System.Text.Json settings used to read and write board data. Create puts the options
 * together, hooks KeepFieldsOnly into the type resolver, registers the cell converter and freezes
 * the result. The serializer later calls KeepFieldsOnly as it prepares a type's contract, and the
 * converter whenever it meets a cell. The two static fields hold finished results that differ only
 * in indentation.
 */
using System.Reflection;
using System.Text.Json;
using System.Text.Json.Serialization;
using System.Text.Json.Serialization.Metadata;

namespace Pinegrove.Board;

/// <summary>
/// JSON settings for authored board data: records are written by their fields, keyed by field name,
/// enumerations as integers. Read-only convenience properties are left out.
/// </summary>
public static class LevelJson
{
    public static readonly JsonSerializerOptions Options = Create(indented: false);

    public static readonly JsonSerializerOptions IndentedOptions = Create(indented: true);

    /// <summary>The same settings with converters of the caller's own types added (the game's colours).</summary>
    public static JsonSerializerOptions Create(bool indented, params JsonConverter[] converters)
    {
        var options = new JsonSerializerOptions
        {
            IncludeFields = true,
            WriteIndented = indented,
            ReadCommentHandling = JsonCommentHandling.Skip,
            AllowTrailingCommas = true,
            MaxDepth = 32,
            TypeInfoResolver = new DefaultJsonTypeInfoResolver { Modifiers = { KeepFieldsOnly } },
        };
        // Converters are tried in list order, so this one wins over a caller's converter for the
        // same type.
        options.Converters.Add(new Vector2IntConverter());
        foreach (var converter in converters)
        {
            options.Converters.Add(converter);
        }

        // Must come last: once the options are read-only, adding a converter or changing a setting
        // throws.
        options.MakeReadOnly();
        return options;
    }

    private static void KeepFieldsOnly(JsonTypeInfo info)
    {
        // The game's own records (the database's entries) are read the same way as the board's.
        if (info.Kind != JsonTypeInfoKind.Object || info.Type.Namespace?.StartsWith(nameof(Pinegrove), StringComparison.Ordinal) != true)
        {
            return;
        }

        // Runs backwards because RemoveAt shifts the later entries down, and a forward loop would
        // skip one after each removal.
        for (var i = info.Properties.Count - 1; i >= 0; i--)
        {
            // The provider is a PropertyInfo for a property and a FieldInfo for a field, so
            // settable properties go too.
            if (info.Properties[i].AttributeProvider is PropertyInfo)
            {
                info.Properties.RemoveAt(i);
            }
        }
    }

    /// <summary>Cells as {"x": 1, "y": 2}; both numbers are required.</summary>
    private sealed class Vector2IntConverter : JsonConverter<Vector2Int>
    {
        public override Vector2Int Read(ref Utf8JsonReader reader, Type typeToConvert, JsonSerializerOptions options)
        {
            if (reader.TokenType != JsonTokenType.StartObject)
            {
                throw new JsonException("a cell must be an object with x and y");
            }

            // Null marks a number not yet seen, which keeps a missing y apart from a y of 0: {"x":
            // 0} is refused.
            int? x = null;
            int? y = null;
            while (reader.Read() && reader.TokenType != JsonTokenType.EndObject)
            {
                var name = reader.GetString();
                reader.Read();
                switch (name)
                {
                    case "x":
                        x = reader.GetInt32();
                        break;
                    case "y":
                        y = reader.GetInt32();
                        break;
                    default:
                        // Passes over a nested object or array whole; otherwise its closing brace
                        // would end the loop early.
                        reader.Skip();
                        break;
                }
            }

            if (x == null || y == null)
            {
                throw new JsonException("a cell must have both x and y");
            }

            return new Vector2Int(x.Value, y.Value);
        }

        public override void Write(Utf8JsonWriter writer, Vector2Int value, JsonSerializerOptions options)
        {
            writer.WriteStartObject();
            writer.WriteNumber("x", value.x);
            writer.WriteNumber("y", value.y);
            writer.WriteEndObject();
        }
    }
}
