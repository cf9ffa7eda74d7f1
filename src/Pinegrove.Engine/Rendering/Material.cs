using System.Numerics;

namespace Pinegrove.Engine;

/// <summary>Named shader properties, shared by every renderer that uses the material.</summary>
public class ShaderProperties
{
    private readonly Dictionary<string, Vector4> vectors = new(StringComparer.Ordinal);
    private readonly Dictionary<string, float> floats = new(StringComparer.Ordinal);
    private readonly Dictionary<string, Texture2D?> textures = new(StringComparer.Ordinal);

    public int Version { get; private set; }

    public void SetColor(string name, Color value)
    {
        vectors[name] = value;
        Version++;
    }

    public void SetVector(string name, Vector4 value)
    {
        vectors[name] = value;
        Version++;
    }

    public void SetFloat(string name, float value)
    {
        floats[name] = value;
        Version++;
    }

    public void SetInt(string name, int value) => SetFloat(name, value);

    public void SetTexture(string name, Texture2D? value)
    {
        textures[name] = value;
        Version++;
    }

    public bool TryGetVector(string name, out Vector4 value) => vectors.TryGetValue(name, out value);

    public bool TryGetFloat(string name, out float value) => floats.TryGetValue(name, out value);

    public bool TryGetTexture(string name, out Texture2D? value) => textures.TryGetValue(name, out value);

    public bool Remove(string name)
    {
        var removed = vectors.Remove(name) | floats.Remove(name) | textures.Remove(name);
        if (removed)
        {
            Version++;
        }

        return removed;
    }

    public bool HasProperty(string name) => vectors.ContainsKey(name) || floats.ContainsKey(name) || textures.ContainsKey(name);

    public void Clear()
    {
        vectors.Clear();
        floats.Clear();
        textures.Clear();
        Version++;
    }

    public bool IsEmpty => vectors.Count == 0 && floats.Count == 0 && textures.Count == 0;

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

    public Material(string shader = "Lit", string name = "Material")
    {
        this.Shader = shader;
        this.Name = name;
        SetColor(BASE_COLOR, Color.White);
    }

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

    public SurfaceType Surface { get; set; }

    /// <summary>Within the same surface type, lower draws first.</summary>
    public int RenderQueueOffset { get; set; }

    public Color Color
    {
        get => TryGetVector(BASE_COLOR, out var v) ? v : TryGetVector(COLOR, out var c) ? c : Color.White;
        set => SetColor(BASE_COLOR, value);
    }

    public Color GetColor(string name) => TryGetVector(name, out var v) ? v : Color.White;

    public float GetFloat(string name) => TryGetFloat(name, out var v) ? v : 0f;

    public Vector4 GetVector(string name) => TryGetVector(name, out var v) ? v : Vector4.Zero;
}

/// <summary>Per-renderer overrides of material properties, without copying the material.</summary>
public sealed class MaterialPropertyBlock : ShaderProperties
{
    public void CopyTo(MaterialPropertyBlock target)
    {
        target.Clear();
        target.CopyFrom(this);
    }
}
