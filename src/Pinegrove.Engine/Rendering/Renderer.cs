namespace Pinegrove.Engine;

internal interface IRenderable
{
}

/// <summary>Draws a mesh with a material; a property block overrides material values for this renderer only.</summary>
public sealed class MeshRenderer : Component, IRenderable
{
    private Material? instanceMaterial;
    private readonly MaterialPropertyBlock block = new();

    public Mesh? Mesh { get; set; }

    public Material? SharedMaterial { get; set; }

    /// <summary>This renderer's own copy of the material, made on first access.</summary>
    public Material Material
    {
        get
        {
            if (instanceMaterial == null)
            {
                instanceMaterial = SharedMaterial != null ? new Material(SharedMaterial) : new Material();
                SharedMaterial = instanceMaterial;
            }

            return instanceMaterial;
        }
        set
        {
            instanceMaterial = value;
            SharedMaterial = value;
        }
    }

    /// <summary>Extra draw order among translucent renderers at the same depth.</summary>
    public int SortingOrder { get; set; }

    public bool HasPropertyBlock => !block.IsEmpty;

    /// <summary>The live block the backend reads.</summary>
    internal MaterialPropertyBlock Block => block;

    public void SetPropertyBlock(MaterialPropertyBlock? properties)
    {
        if (properties == null)
        {
            block.Clear();
            return;
        }

        properties.CopyTo(block);
    }

    public void GetPropertyBlock(MaterialPropertyBlock target) => block.CopyTo(target);

    /// <summary>The property value this renderer draws with: the block's override, else the material's.</summary>
    public System.Numerics.Vector4 ResolveVector(string name, System.Numerics.Vector4 fallback) =>
        ResolveVector(ShaderProperty.ToId(name), fallback);

    public System.Numerics.Vector4 ResolveVector(int id, System.Numerics.Vector4 fallback)
    {
        if (block.TryGetVector(id, out var v))
        {
            return v;
        }

        return SharedMaterial != null && SharedMaterial.TryGetVector(id, out var m) ? m : fallback;
    }

    public float ResolveFloat(string name, float fallback) => ResolveFloat(ShaderProperty.ToId(name), fallback);

    public float ResolveFloat(int id, float fallback)
    {
        if (block.TryGetFloat(id, out var v))
        {
            return v;
        }

        return SharedMaterial != null && SharedMaterial.TryGetFloat(id, out var m) ? m : fallback;
    }

    /// <summary>Base colour as drawn: "_BaseColor", else "_Color", else white.</summary>
    public Color ResolveBaseColor()
    {
        if (block.TryGetVector(Material.BaseColorId, out var b))
        {
            return b;
        }

        if (block.TryGetVector(Material.ColorId, out var c))
        {
            return c;
        }

        return SharedMaterial?.Color ?? Color.White;
    }

    /// <summary>
    /// What the lit shader draws this renderer with, resolved again only when the block, the material or the
    /// material's values have changed since the last call.
    /// </summary>
    public ref readonly SurfaceValues Surface
    {
        get
        {
            var material = SharedMaterial;
            var materialVersion = material?.Version ?? -1;
            if (!surfaceValid || surfaceBlockVersion != block.Version || !ReferenceEquals(surfaceMaterial, material) || surfaceMaterialVersion != materialVersion)
            {
                surface = new SurfaceValues(
                    ResolveBaseColor(),
                    ResolveVector(Material.EmissionId, System.Numerics.Vector4.Zero),
                    ResolveFloat(Material.SmoothnessId, 0.5f),
                    ResolveFloat(Material.ClippingEnabledId, 0f) > 0.5f,
                    ResolveVector(Material.ClipPlanePositionId, System.Numerics.Vector4.Zero),
                    ResolveVector(Material.ClipPlaneNormalId, System.Numerics.Vector4.UnitY),
                    material?.Surface == SurfaceType.Transparent);
                surfaceBlockVersion = block.Version;
                surfaceMaterial = material;
                surfaceMaterialVersion = materialVersion;
                surfaceValid = true;
            }

            return ref surface;
        }
    }

    /// <summary>Drawn in the translucent pass: a transparent material or a colour with alpha below 1.</summary>
    public bool IsTranslucent
    {
        get
        {
            ref readonly var s = ref Surface;
            return s.Transparent || s.BaseColor.a < 0.999f;
        }
    }

    private SurfaceValues surface;
    private bool surfaceValid;
    private int surfaceBlockVersion;
    private int surfaceMaterialVersion;
    private Material? surfaceMaterial;
}

/// <summary>The resolved values the lit shader draws a renderer with.</summary>
public readonly record struct SurfaceValues(
    Color BaseColor,
    System.Numerics.Vector4 Emission,
    float Smoothness,
    bool Clipping,
    System.Numerics.Vector4 ClipPlanePosition,
    System.Numerics.Vector4 ClipPlaneNormal,
    bool Transparent);

/// <summary>The live renderers, cameras, lights and particle emitters a backend draws.</summary>
public sealed class RenderRegistry
{
    public Color AmbientLight { get; set; } = new(0.42f, 0.44f, 0.5f);

    public Color BackgroundColor { get; set; } = new(0.12f, 0.14f, 0.2f);

    public List<MeshRenderer> Renderers { get; } = new();

    public List<Camera> Cameras { get; } = new();

    public List<Light> Lights { get; } = new();

    public List<ParticleEmitter> Emitters { get; } = new();

    public List<Canvas> Canvases { get; } = new();

    internal void Add(IRenderable r)
    {
        switch (r)
        {
            case MeshRenderer m:
                Renderers.Add(m);
                break;
            case Camera c:
                Cameras.Add(c);
                break;
            case Light l:
                Lights.Add(l);
                break;
            case ParticleEmitter p:
                Emitters.Add(p);
                break;
            case Canvas cv:
                Canvases.Add(cv);
                break;
        }
    }

    internal void Remove(IRenderable r)
    {
        switch (r)
        {
            case MeshRenderer m:
                Renderers.Remove(m);
                break;
            case Camera c:
                Cameras.Remove(c);
                break;
            case Light l:
                Lights.Remove(l);
                break;
            case ParticleEmitter p:
                Emitters.Remove(p);
                break;
            case Canvas cv:
                Canvases.Remove(cv);
                break;
        }
    }
}

/// <summary>The current runtime's scene-wide lighting: ambient colour; the first live directional light is the sun.</summary>
public static class RenderSettings
{
    public static Color AmbientLight
    {
        get => Runtime.EnsureCurrent().Rendering.AmbientLight;
        set => Runtime.EnsureCurrent().Rendering.AmbientLight = value;
    }

    public static Color BackgroundColor
    {
        get => Runtime.EnsureCurrent().Rendering.BackgroundColor;
        set => Runtime.EnsureCurrent().Rendering.BackgroundColor = value;
    }
}

public sealed class Light : Component, IRenderable
{
    public Color Color { get; set; } = Color.White;

    public float Intensity { get; set; } = 1f;

    /// <summary>Direction the light travels, in world space (the object's forward).</summary>
    public System.Numerics.Vector3 Direction => Transform.Forward;
}
