
/*
 * Resolves audio clips by name from a list of authored entries. The first GetClip or HasClip call
 * has Build turn the list into a dictionary, and later calls reuse it. Edits to entries or
 * IgnorePatterns therefore stay invisible to lookups until Rebuild runs.
 */
namespace Pinegrove.Engine.Sound;

public enum AudioType
{
    Music = 0,
    Sound = 1,
}

/// <summary>One named clip of the registry.</summary>
public sealed class AudioRegistryEntry
{
    public string ClipName = string.Empty;
    public string AssetPath = string.Empty;
    public AudioClip? Clip;

    public AudioRegistryEntry()
    {
    }

    public AudioRegistryEntry(string clipName, AudioClip clip, string assetPath = "")
    {
        ClipName = clipName;
        Clip = clip;
        AssetPath = assetPath;
    }
}

/// <summary>The authored clips by name; the lookup is built on first use.</summary>
public sealed class AudioRegistry
{
    public List<AudioRegistryEntry> entries = new();
    public List<string> IgnorePatterns = new();

    private Dictionary<string, AudioClip>? lookup;

    /// <summary>
    /// Counts the raw entries, including ones Build skips, so it can exceed the number of names
    /// that resolve.
    /// </summary>
    public int Count => entries.Count;

    /// <summary>The clip registered under the name; an unknown name warns and answers none.</summary>
    public AudioClip? GetClip(string name)
    {
        var map = lookup ??= Build();
        if (name != null && map.TryGetValue(name, out var clip))
        {
            return clip;
        }

        Log.Warning("[AudioRegistry]: Clip '" + name + "' not found in registry.");
        return null;
    }

    /// <summary>
    /// Answers without a warning, so it suits probing for optional clips; the name must not be
    /// null, because ContainsKey throws on it.
    /// </summary>
    public bool HasClip(string name) => (lookup ??= Build()).ContainsKey(name);

    /// <summary>Rebuilds the lookup after the entries changed.</summary>
    public void Rebuild() => lookup = Build();

    private Dictionary<string, AudioClip> Build()
    {
        var map = new Dictionary<string, AudioClip>(StringComparer.Ordinal);
        foreach (var entry in entries)
        {
            if (entry?.Clip == null || string.IsNullOrEmpty(entry.ClipName) || IsIgnored(entry.ClipName))
            {
                continue;
            }

            // TryAdd leaves the existing value in place, so list order decides which duplicate
            // wins.
            if (!map.TryAdd(entry.ClipName, entry.Clip))
            {
                Log.Warning("[AudioRegistry]: Clip '" + entry.ClipName + "' is registered twice; the first entry is used.");
            }
        }

        return map;
    }

    private bool IsIgnored(string clipName)
    {
        foreach (var pattern in IgnorePatterns)
        {
            // Matching is by case-sensitive substring: "tmp" drops "old_tmp_hit" but not
            // "TMP_hit". Empty patterns are passed over because Contains finds an empty string in
            // any name, which would empty the registry.
            if (!string.IsNullOrEmpty(pattern) && clipName.Contains(pattern, StringComparison.Ordinal))
            {
                return true;
            }
        }

        return false;
    }
}
