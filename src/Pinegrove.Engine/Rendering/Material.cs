/*
 * Stores shader property values under small integer ids and counts changes, so a consumer can
 * compare Version numbers instead of contents. String overloads first pass through the static
 * ShaderProperty table, which is shared and locked; the per-instance dictionaries take no lock.
 * Material adds a shader name, a surface type and a white default base colour to that store.
 * MaterialPropertyBlock adds a copy that leaves the target's Version alone when nothing differs.
 */
using System.Numerics;

namespace Pinegrove.Engine;

/// <summary>
/// Property names turned into small ids once, so renderers look properties up by number rather than by
/// hashing their names every frame.
/// </summary>
public static class ShaderProperty
{
    /// <summary>
    /// Guards Ids and Names together, so no caller can see a name in one and not in the other.
    /// </summary>
    private static readonly object Gate = new();
    private static readonly Dictionary<string, int> Ids = new(StringComparer.Ordinal);
    /// <summary>
    /// The position in this list is the id. Entries are only appended, so an id stays valid once
    /// handed out.
    /// </summary>
    private static readonly List<string> Names = new();

    /// <summary>
    /// Registers an unknown name as a side effect, even when called from a lookup such as
    /// HasProperty. The first name gets 0, the next 1. Matching is ordinal, so "_Color" and
    /// "_color" get different ids.
    /// </summary>
    public static int ToId(string name)
    {
        lock (Gate)
        {
            if (!Ids.TryGetValue(name, out var id))
            {
                id = Names.Count;
                Names.Add(name);
                Ids.Add(name, id);
            }

            return id;
        }
    }

    /// <summary>
    /// Throws ArgumentOutOfRangeException for an id that ToId has not returned.
    /// </summary>
    public static string NameOf(int id)
    {
        lock (Gate)
        {
            return Names[id];
        }
    }
}

/// <summary>Named shader properties, shared by every renderer that uses the material.</summary>
public class ShaderProperties
{
    /// <summary>
    /// The three tables are independent: one id can hold a vector, a float and a texture at once,
    /// and setting one kind leaves the others in place.
    /// </summary>
    private readonly Dictionary<int, Vector4> vectors = new();
    private readonly Dictionary<int, float> floats = new();
    private readonly Dictionary<int, Texture2D?> textures = new();

    /// <summary>
    /// Compare for inequality with a remembered value; one operation may raise it by more than one.
    /// </summary>
    public int Version { get; private set; }

    public void SetColor(string name, Color value) => SetVector(ShaderProperty.ToId(name), value);

    public void SetColor(int id, Color value) => SetVector(id, value);

    public void SetVector(string name, Vector4 value) => SetVector(ShaderProperty.ToId(name), value);

    public void SetVector(int id, Vector4 value)
    {
        // Writing an equal value keeps Version still, so setting the same colour every frame does
        // not look like a change.
        if (vectors.TryGetValue(id, out var old) && old == value)
        {
            return;
        }

        vectors[id] = value;
        Version++;
    }

    public void SetFloat(string name, float value) => SetFloat(ShaderProperty.ToId(name), value);

    public void SetFloat(int id, float value)
    {
        // Equals treats NaN as equal to NaN, unlike ==, so storing NaN repeatedly does not raise
        // Version.
        if (floats.TryGetValue(id, out var old) && old.Equals(value))
        {
            return;
        }

        floats[id] = value;
        Version++;
    }

    /// <summary>
    /// Stored as a float and read back through the float getters. Integers beyond 16777216 may be
    /// rounded: 16777217 becomes 16777216.
    /// </summary>
    public void SetInt(string name, int value) => SetFloat(name, value);

    /// <summary>
    /// Raises Version on every call, with no equality check. A null texture is stored as an entry,
    /// so HasProperty and TryGetTexture then return true for it.
    /// </summary>
    public void SetTexture(string name, Texture2D? value)
    {
        textures[ShaderProperty.ToId(name)] = value;
        Version++;
    }

    public bool TryGetVector(string name, out Vector4 value) => vectors.TryGetValue(ShaderProperty.ToId(name), out value);

    public bool TryGetVector(int id, out Vector4 value) => vectors.TryGetValue(id, out value);

    public bool TryGetFloat(string name, out float value) => floats.TryGetValue(ShaderProperty.ToId(name), out value);

    public bool TryGetFloat(int id, out float value) => floats.TryGetValue(id, out value);

    public bool TryGetTexture(string name, out Texture2D? value) => textures.TryGetValue(ShaderProperty.ToId(name), out value);

    public bool Remove(string name)
    {
        var id = ShaderProperty.ToId(name);
        // The non-short-circuit | matters: with || a hit in vectors would leave the same id behind
        // in floats and textures.
        var removed = vectors.Remove(id) | floats.Remove(id) | textures.Remove(id);
        if (removed)
        {
            Version++;
        }

        return removed;
    }

    public bool HasProperty(string name)
    {
        var id = ShaderProperty.ToId(name);
        return vectors.ContainsKey(id) || floats.ContainsKey(id) || textures.ContainsKey(id);
    }

    public void Clear()
    {
        if (IsEmpty)
        {
            return;
        }

        vectors.Clear();
        floats.Clear();
        textures.Clear();
        Version++;
    }

    /// <summary>Marks a change that is not a property value (a material's surface type).</summary>
    protected void Touch() => Version++;

    public bool IsEmpty => vectors.Count == 0 && floats.Count == 0 && textures.Count == 0;

    /// <summary>Holds exactly the same properties and values as the other.</summary>
    protected bool SameAs(ShaderProperties other)
    {
        // With equal counts, finding each of the other's keys here proves the key sets match, so
        // no reverse pass is needed.
        if (vectors.Count != other.vectors.Count || floats.Count != other.floats.Count || textures.Count != other.textures.Count)
        {
            return false;
        }

        foreach (var kv in other.vectors)
        {
            if (!vectors.TryGetValue(kv.Key, out var v) || v != kv.Value)
            {
                return false;
            }
        }

        foreach (var kv in other.floats)
        {
            if (!floats.TryGetValue(kv.Key, out var f) || !f.Equals(kv.Value))
            {
                return false;
            }
        }

        foreach (var kv in other.textures)
        {
            if (!textures.TryGetValue(kv.Key, out var t) || t != kv.Value)
            {
                return false;
            }
        }

        return true;
    }

    /// <summary>
    /// Merges rather than replaces: keys missing from the other remain here, so a caller wanting an
    /// exact copy must start empty or call Clear first. Textures are shared by reference.
    /// </summary>
    protected void CopyFrom(ShaderProperties other)
    {
        foreach (var kv in other.vectors)
        {
            vectors[kv.Key] = kv.Value;
        }

        foreach (var kv in other.floats)
        {
            floats[kv.Key] = kv.Value;
        }

        foreach (var kv in other.textures)
        {
            textures[kv.Key] = kv.Value;
        }

        Version++;
    }
}

/// <summary>
/// Opaque is the zero value, so a material is opaque until Surface is set.
/// </summary>
public enum SurfaceType
{
    Opaque,
    Transparent,
}

/// <summary>A shader name with its properties. The lit shader reads "_BaseColor" (or "_Color"), "_ClipPlanePosition",
/// "_ClipPlaneNormal", "_ClippingEnabled", "_Emission" and "_Smoothness".</summary>
public sealed class Material : ShaderProperties
{
    public const string BASE_COLOR = "_BaseColor";
    public const string COLOR = "_Color";
    public const string CLIP_PLANE_POSITION = "_ClipPlanePosition";
    public const string CLIP_PLANE_NORMAL = "_ClipPlaneNormal";
    public const string CLIPPING_ENABLED = "_ClippingEnabled";
    public const string EMISSION = "_Emission";
    public const string SMOOTHNESS = "_Smoothness";

    /// <summary>
    /// Resolved once when the type initialises. The numbers depend on which names were registered
    /// earlier, so they must not be saved or hard-coded.
    /// </summary>
    public static readonly int BaseColorId = ShaderProperty.ToId(BASE_COLOR);
    public static readonly int ColorId = ShaderProperty.ToId(COLOR);
    public static readonly int ClipPlanePositionId = ShaderProperty.ToId(CLIP_PLANE_POSITION);
    public static readonly int ClipPlaneNormalId = ShaderProperty.ToId(CLIP_PLANE_NORMAL);
    public static readonly int ClippingEnabledId = ShaderProperty.ToId(CLIPPING_ENABLED);
    public static readonly int EmissionId = ShaderProperty.ToId(EMISSION);
    public static readonly int SmoothnessId = ShaderProperty.ToId(SMOOTHNESS);

    public Material(string shader = "Lit", string name = "Material")
    {
        this.Shader = shader;
        this.Name = name;
        SetColor(BASE_COLOR, Color.White);
    }

    /// <summary>
    /// The white default is not applied here, so a source whose "_BaseColor" was removed gives a
    /// copy without it. Version is the copy's own: an opaque copy starts at 1, a transparent one at
    /// 2, because setting Surface also calls Touch.
    /// </summary>
    public Material(Material source)
    {
        Shader = source.Shader;
        Name = source.Name + " (Instance)";
        Surface = source.Surface;
        RenderQueueOffset = source.RenderQueueOffset;
        CopyFrom(source);
    }

    public string Name { get; set; }

    public string Shader { get; set; }

    public SurfaceType Surface
    {
        get => surface;
        set
        {
            // Only a real change counts, so reassigning the same type does not raise Version.
            if (surface != value)
            {
                surface = value;
                Touch();
            }
        }
    }

    private SurfaceType surface;

    /// <summary>Within the same surface type, lower draws first.</summary>
    public int RenderQueueOffset { get; set; }

    public Color Color
    {
        // "_BaseColor" wins over "_Color". The main constructor stores "_BaseColor", so "_Color"
        // shows through only once that entry is removed.
        get => TryGetVector(BaseColorId, out var v) ? v : TryGetVector(ColorId, out var c) ? c : Color.White;
        set => SetColor(BASE_COLOR, value);
    }

    /// <summary>
    /// Reads just the given name, without the "_Color" fallback of the Color property, and returns
    /// white when it is absent.
    /// </summary>
    public Color GetColor(string name) => TryGetVector(name, out var v) ? v : Color.White;

    public float GetFloat(string name) => TryGetFloat(name, out var v) ? v : 0f;

    public Vector4 GetVector(string name) => TryGetVector(name, out var v) ? v : Vector4.Zero;
}

/// <summary>Per-renderer overrides of material properties, without copying the material.</summary>
public sealed class MaterialPropertyBlock : ShaderProperties
{
    /// <summary>
    /// Leaves the target holding exactly this block's properties. When they differ, a non-empty
    /// target's Version rises by two, once in Clear and once in CopyFrom.
    /// </summary>
    public void CopyTo(MaterialPropertyBlock target)
    {
        // Setting the same block every frame is common; leaving the target untouched keeps its version, so
        // nothing downstream is resolved or uploaded again.
        if (target.SameAs(this))
        {
            return;
        }

        // CopyFrom only adds and overwrites, so without this overrides dropped from the source
        // would linger in the target.
        target.Clear();
        target.CopyFrom(this);
    }
}
