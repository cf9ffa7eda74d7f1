/*
 * Holds PreferenceStore.Parse to the behaviour of JsonSerializer, which serves as the reference.
 * The theory feeds both the same UTF-8 bytes and expects the same dictionary or a JsonException
 * from each. The other test goes through Preferences in a temporary folder: it saves awkward
 * characters, compares both readers on the written bytes, then reloads and asks for a value.
 */
using System.Text;
using System.Text.Json;
using Pinegrove.Engine;

namespace Pinegrove.Tests.Save;

public sealed class PreferencesFileTests
{
    /// <summary>Files the game wrote, files edited by hand and damage: read as the general serializer reads them.</summary>
    [Theory]
    [InlineData("{\n  \"a\": \"1\",\n  \"b\": \"x y\"\n}")]
    [InlineData("{}")]
    [InlineData("  {\"k\":\"v\"}  \n")]
    [InlineData("{\"\\u00e9t\\u00e9\": \"\\\"quoted\\\" \\\\ \\n \\ud83c\\udf32\"}")]
    [InlineData("{\"a\": \"1\", \"a\": \"2\"}")]
    [InlineData("null")]
    [InlineData("{\"a\": 12}")]
    [InlineData("{\"a\": null}")]
    [InlineData("{\"a\": {\"b\": \"c\"}}")]
    [InlineData("[\"a\"]")]
    [InlineData("\"a\"")]
    [InlineData("{\"a\": \"1\",}")]
    [InlineData("\uFEFF{\"a\": \"1\"}")]
    [InlineData("{\"a\": \"1\"} {}")]
    [InlineData("{\"a\": \"1\"} x")]
    [InlineData("// note\n{\"a\": \"1\"}")]
    [InlineData("{\"a\": \"1\"")]
    [InlineData("{\"a\"")]
    [InlineData("{")]
    public void The_file_is_read_as_the_serializer_reads_it(string text)
    {
        var bytes = Encoding.UTF8.GetBytes(text);
        Dictionary<string, string>? expected = null;
        Exception? expectedError = null;
        try
        {
            expected = JsonSerializer.Deserialize<Dictionary<string, string>>(bytes);
        }
        catch (JsonException e)
        {
            expectedError = e;
        }

        if (expectedError != null)
        {
            // ThrowsAny also accepts subclasses of JsonException, so only the kind of error has to
            // match, not its exact type or text.
            Assert.ThrowsAny<JsonException>(() => PreferenceStore.Parse(bytes));
        }
        else
        {
            // For the text "null" the expected value is null and Parse must return null as well.
            // For the repeated key "a" the serializer keeps the later value, "2".
            Assert.Equal(expected, PreferenceStore.Parse(bytes));
        }
    }

    [Fact]
    public void What_the_game_writes_it_reads_back_whole()
    {
        var dataDir = Path.Combine(Path.GetTempPath(), "pinegrove-prefs-" + Guid.NewGuid().ToString("N"));
        using var host = new HeadlessHost();
        Application.SetDataPath(dataDir);
        try
        {
            Preferences.Reload();
            Preferences.SetString("plain", "1");
            Preferences.SetString("odd \"key\"", "\u00e9\t\\ \ud83c\udf32 <&>");
            Preferences.Save();
            var written = File.ReadAllBytes(Path.Combine(dataDir, Preferences.FILE_NAME));
            Assert.Equal(JsonSerializer.Deserialize<Dictionary<string, string>>(written), PreferenceStore.Parse(written));
            // Reloading before the read makes the value come from the file instead of from what
            // SetString left in memory.
            Preferences.Reload();
            Assert.Equal("\u00e9\t\\ \ud83c\udf32 <&>", Preferences.GetString("odd \"key\""));
        }
        finally
        {
            Preferences.Reload();
            Directory.Delete(dataDir, true);
        }
    }
}
