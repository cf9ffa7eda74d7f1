/*
 * Supplies the serializer options with which LevelDatabaseLoader parses the database text, adding
 * a converter that maps a colour to and from an object of four numbers.
 */
using System.Text.Json;
using System.Text.Json.Serialization;
using Pinegrove.Engine;

namespace Pinegrove;

/// <summary>The level JSON settings, with the engine's colours the database's map entries carry.</summary>
public static class LevelDatabaseJson
{
    public static readonly JsonSerializerOptions Options = LevelJson.Create(indented: false, new ColorConverter());

    /// <summary>Colours as {"r", "g", "b", "a"} with channels in 0..1; alpha defaults to 1.</summary>
    private sealed class ColorConverter : JsonConverter<Color>
    {
        public override Color Read(ref Utf8JsonReader reader, Type typeToConvert, JsonSerializerOptions options)
        {
            if (reader.TokenType != JsonTokenType.StartObject)
            {
                throw new JsonException("a colour must be an object with r, g, b and a");
            }

            // Channels missing from the object keep these values: {"r": 0.5} gives (0.5, 0, 0, 1).
            var color = new Color(0, 0, 0, 1);
            // Each pass takes one name and its value; a repeated name overwrites the earlier one.
            // The loop ends on the colour's own closing brace, where the serializer expects a
            // converter to leave the reader.
            while (reader.Read() && reader.TokenType != JsonTokenType.EndObject)
            {
                var name = reader.GetString();
                reader.Read();
                switch (name)
                {
                    case "r":
                        color.r = reader.GetSingle();
                        break;
                    case "g":
                        color.g = reader.GetSingle();
                        break;
                    case "b":
                        color.b = reader.GetSingle();
                        break;
                    case "a":
                        color.a = reader.GetSingle();
                        break;
                    default:
                        // Steps over a whole nested object or array; otherwise its inner closing
                        // brace would end the loop early.
                        reader.Skip();
                        break;
                }
            }

            return color;
        }

        public override void Write(Utf8JsonWriter writer, Color value, JsonSerializerOptions options)
        {
            // All four channels are written, alpha included, so Read never falls back to its
            // defaults on this output.
            writer.WriteStartObject();
            writer.WriteNumber("r", value.r);
            writer.WriteNumber("g", value.g);
            writer.WriteNumber("b", value.b);
            writer.WriteNumber("a", value.a);
            writer.WriteEndObject();
        }
    }
}
