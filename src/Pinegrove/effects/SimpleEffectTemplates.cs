/*
 * Supplies the builders the level database uses to create the four simple block effects.
 * Registration hands each builder over wrapped in a prefab; a builder, given a parent, assembles a
 * small scene tree under a new root, adds the effect behaviour and fills in its fields with the
 * renderers, materials, particles and sounds it will drive. The builders set up looks and
 * references only and leave turns, timers and cell positions to the behaviours. Meshes come from
 * the current mesh library, while materials are made afresh in each build, so tinting one built
 * effect's material does not reach another's.
 */
using System.Numerics;
using Pinegrove.Engine;

namespace Pinegrove;

/// <summary>
/// The stock look of the fixed-direction, ice, stars and bomb effects, and their entries in the level
/// database: a white double arrow, frosted ice with its turns in large digits, golden stars on every cell,
/// and a dark bomb carrying its seconds.
/// </summary>
public static class SimpleEffectTemplates
{
    /// <summary>
    /// These names are the keys Clip looks up in the audio registry, so a changed value must match
    /// a clip registered there.
    /// </summary>
    public const string ICE_TURN_SOUND = "ice_turn";
    public const string ICE_BREAK_SOUND = "ice_break";
    public const string BOMB_EXPLOSION_SOUND = "bomb_explosion";

    public static readonly Color ArrowColor = Color.FromHex("#FFFFFF");
    public static readonly Color IceColor = Color.FromHex("#B8E2FA");
    public static readonly Color IceDigitColor = Color.FromHex("#FFFFFF");
    public static readonly Color FrostColor = Color.FromHex("#E8F6FF");
    public static readonly Color StarColor = Color.FromHex("#F5A300");
    public static readonly Color StarRimColor = Color.FromHex("#6B3A12");
    /// <summary>
    /// Used twice in BuildBomb, for the shell's material and as the effect's bodyColor, so both
    /// start from the same colour.
    /// </summary>
    public static readonly Color BombColor = Color.FromHex("#2E2B3A");
    public static readonly Color BombDigitColor = Color.FromHex("#FFFFFF");
    public static readonly Color FuseColor = Color.FromHex("#C9A66B");
    public static readonly Color SparkColor = Color.FromHex("#FFB13B");

    /// <summary>The widest the turns on a frozen block are drawn, inside one cell.</summary>
    public const float ICE_NUMBER_WIDTH = 0.7f;

    /// <summary>The bomb's radius, and the widest its seconds are drawn on its top, well inside its outline.</summary>
    public const float BOMB_RADIUS = 0.38f;
    public const float BOMB_NUMBER_WIDTH = 0.52f;
    /// <summary>
    /// Goes to the digit display as its size and also divides the width limit: 0.52 / 0.7 gives
    /// about 0.743, so size times limit stays 0.52 whatever scale is chosen.
    /// </summary>
    public const float BOMB_NUMBER_SCALE = 0.7f;

    /// <summary>Gives the database an entry with its template for each of the four effects, keeping entries it already has.</summary>
    public static void RegisterDatabaseEntries(LevelDatabase database)
    {
        // Each prefab is wrapped in a factory, leaving it to FillEffectTemplate whether one is
        // made at all.
        database.FillEffectTemplate(BlockEffectType.FixedDirection, () => new Prefab("Fixed Direction", BuildFixedDirection));
        database.FillEffectTemplate(BlockEffectType.Ice, () => new Prefab("Ice", BuildIce));
        database.FillEffectTemplate(BlockEffectType.Stars, () => new Prefab("Stars", BuildStars));
        database.FillEffectTemplate(BlockEffectType.Bomb, () => new Prefab("Bomb", BuildBomb));
    }

    /// <summary>
    /// Like the other two meshes, asked of MeshLibrary.Current at every use instead of being kept
    /// in a static field, so a replaced library is followed. The static lambda captures nothing:
    /// the shape depends on constants alone.
    /// </summary>
    private static Mesh BombMesh => MeshLibrary.Current.Get("SimpleEffectTemplates.BombMesh", static () => Primitives.Sphere(BOMB_RADIUS, 24, 14));

    private static Mesh FuseMesh => MeshLibrary.Current.Get("SimpleEffectTemplates.FuseMesh", static () => Primitives.RoundedBox(new Vector3(0.07f, 0.16f, 0.07f), 0.03f, 2, "Fuse"));

    private static Mesh SparkMesh => MeshLibrary.Current.Get("SimpleEffectTemplates.SparkMesh", static () => Primitives.Sphere(0.06f, 10, 6));

    /// <summary>
    /// A lit material with the same emission in x, y and z, so the strength favours no channel; 0
    /// adds no glow, as for the ice body, which uses this only for its colour and smoothness.
    /// </summary>
    private static Material Glowing(string name, Color color, float emission, float smoothness = 0.3f)
    {
        var material = EnvironmentTemplates.Lit(name, color, smoothness);
        material.SetVector("_Emission", new Vector4(emission, emission, emission, 0f));
        return material;
    }

    /// <summary>
    /// Leaves the new object at its default local transform; callers that need an offset, tilt or
    /// scale set it on the returned renderer.
    /// </summary>
    private static MeshRenderer Part(string name, Transform parent, Mesh mesh, Material material)
    {
        var obj = new SceneObject(name, parent);
        var renderer = obj.AddComponent<MeshRenderer>();
        renderer.Mesh = mesh;
        renderer.SharedMaterial = material;
        return renderer;
    }

    private static SceneObject BuildFixedDirection(Transform? parent)
    {
        var root = new SceneObject("Fixed Direction", parent);
        var arrow = Part("Arrow", root.Transform, EffectMeshBuilder.Arrow, Glowing("Fixed Direction Arrow", ArrowColor, 0.35f));
        var slicer = arrow.SceneObject.AddComponent<ModelSlicer>();
        // The slicer and the effect both refer to this one arrow, so the slicer works on the same
        // renderer whose transform the effect holds.
        slicer.meshFilter = arrow;
        slicer.boundsCenter = Vector3.Zero;
        slicer.boundsSize = EffectMeshBuilder.ArrowStretchSize;
        var effect = root.AddComponent<FixedDirectionEffectBehavior>();
        effect.arrowTransform = arrow.Transform;
        effect.arrowSlicer = slicer;
        return root;
    }

    private static SceneObject BuildIce(Transform? parent)
    {
        var root = new SceneObject("Ice", parent);
        var effect = root.AddComponent<IceEffectBehavior>();
        // The block keeps its colour under the ice (the effect tints this by it), wrapped in a thin frost shell.
        effect.iceMaterial = Glowing("Ice", IceColor, 0f, 0.9f);
        var frost = EnvironmentTemplates.Lit("Frost", FrostColor.WithAlpha(0.15f), 0.95f);
        // The 0.15 alpha lets the block show through only because the surface is transparent; an
        // opaque one would hide the block's colour.
        frost.Surface = SurfaceType.Transparent;
        // Only the material is set, since a builder knows the parent but not the block's shape;
        // the shell's mesh has to be assigned after the build.
        effect.frostShell = new SceneObject("Frost Shell", root.Transform).AddComponent<MeshRenderer>();
        effect.frostShell.SharedMaterial = frost;
        var glint = Glowing("Ice Glint", Color.White.WithAlpha(0.85f), 0.4f, 0.9f);
        glint.Surface = SurfaceType.Transparent;
        effect.glintMaterial = glint;
        var outline = EnvironmentTemplates.Lit("Ice Number Outline", GateEffectTemplates.DigitOutlineColor, 0.2f);
        // The limit is divided by the 0.8 size passed before it: 0.7 / 0.8 = 0.875, and 0.8 times
        // that is the intended 0.7. Change both 0.8 values together.
        effect.turnsText = DigitsDisplay.Create(root.Transform, Glowing("Ice Number", IceDigitColor, 0.3f), 0.8f, outline, ICE_NUMBER_WIDTH / 0.8f);
        effect.turnParticle = Burst("Ice Turn", root.Transform, 8, 0.5f, 1.5f, 0.12f, IceColor);
        effect.disableParticle = Burst("Ice Break", root.Transform, 28, 1.5f, 3.5f, 0.2f, IceColor);
        effect.turnSound = Clip(ICE_TURN_SOUND);
        effect.disableSound = Clip(ICE_BREAK_SOUND);
        return root;
    }

    private static SceneObject BuildStars(Transform? parent)
    {
        var root = new SceneObject("Stars", parent);
        var material = Glowing("Star", StarColor, 0.12f, 0.6f);
        var rim = EnvironmentTemplates.Lit("Star Rim", StarRimColor, 0.3f);
        var effect = root.AddComponent<StarsEffectBehavior>();
        // The two materials are created outside this lambda, so the stars of one effect share them
        // however many cells it covers. The parent is taken as non-null: StarsEffectBehavior
        // instantiates with its own transform.
        effect.visualsTemplate = new Prefab("Star", p =>
        {
            // A dark rim under the gold keeps the star readable on yellow and orange blocks too.
            var star = Part("Star", p!, EffectMeshBuilder.Star, material).SceneObject;
            var outline = Part("Rim", star.Transform, EffectMeshBuilder.Star, rim);
            outline.Transform.LocalPosition = new Vector3(0f, -0.02f, 0f);
            // Widened by 30% in x and z only and set 0.02 lower, so the rim shows around the star
            // without covering its face.
            outline.Transform.LocalScale = new Vector3(1.3f, 1f, 1.3f);
            return star;
        });
        return root;
    }

    private static SceneObject BuildBomb(Transform? parent)
    {
        var root = new SceneObject("Bomb", parent);
        var body = new SceneObject("Body", root.Transform);
        var shell = Part("Shell", body.Transform, BombMesh, EnvironmentTemplates.Lit("Bomb", BombColor, 0.7f));
        // Only the shell is flattened, to a half-height of 0.19. The fuse, spark and digits hang
        // from the unscaled body and keep their proportions while still moving with it.
        shell.Transform.LocalScale = new Vector3(1f, 0.5f, 1f);
        var fuse = Part("Fuse", body.Transform, FuseMesh, EnvironmentTemplates.Lit("Fuse", FuseColor, 0.2f));
        // About 0.41 from the centre on the diagonal, just past the 0.38 radius; the tilt leans
        // the fuse's top further out, towards the spark.
        fuse.Transform.LocalPosition = new Vector3(0.29f, 0.13f, 0.29f);
        fuse.Transform.LocalRotation = Mathf.Euler(35f, 0f, -35f);
        var spark = Part("Spark", body.Transform, SparkMesh, Glowing("Spark", SparkColor, 0.9f));
        spark.Transform.LocalPosition = new Vector3(0.34f, 0.22f, 0.34f);
        var number = DigitsDisplay.Create(body.Transform, Glowing("Bomb Number", BombDigitColor, 0.6f), BOMB_NUMBER_SCALE,
            EnvironmentTemplates.Lit("Bomb Number Outline", Color.FromHex("#121018"), 0.2f), BOMB_NUMBER_WIDTH / BOMB_NUMBER_SCALE);
        // The 0.5 repeats the shell's y scale: the top is at 0.38 * 0.5 = 0.19, and 0.02 more
        // lifts the digits clear of it to 0.21. Change both together or the number sinks in or
        // floats.
        number.Transform.LocalPosition = new Vector3(0f, BOMB_RADIUS * 0.5f + 0.02f, 0f);

        var effect = root.AddComponent<BombEffectBehavior>();
        effect.bodyTransform = body.Transform;
        effect.bodyRenderer = shell;
        effect.bodyColor = BombColor;
        effect.timerText = number;
        // Attached to the root beside the body, so moving, scaling or hiding the body leaves the
        // explosion untouched.
        effect.explosionEffect = Burst("Explosion", root.Transform, 40, 2.5f, 6f, 0.3f, SparkColor);
        effect.explosionSound = Clip(BOMB_EXPLOSION_SOUND);
        return root;
    }

    /// <summary>
    /// Shared by the ice and bomb bursts, which differ in count, speed, size and colour. The
    /// emitter sits at the default block height, so particles start at the block's top rather than
    /// its base.
    /// </summary>
    private static ParticleEmitter Burst(string name, Transform parent, int count, float speedMin, float speedMax, float size, Color color)
    {
        var obj = new SceneObject(name, parent);
        obj.Transform.LocalPosition = new Vector3(0f, BlockMeshBuilder.DEFAULT_HEIGHT, 0f);
        var emitter = obj.AddComponent<ParticleEmitter>();
        emitter.Shape = EmitterShape.Sphere;
        emitter.BurstCount = count;
        emitter.Duration = 0.3f;
        emitter.SpeedMin = speedMin;
        emitter.SpeedMax = speedMax;
        emitter.LifetimeMin = 0.3f;
        emitter.LifetimeMax = 0.7f;
        emitter.SizeStart = size;
        // Particles shrink to 15% of their starting size, 0.2 to 0.03 for the ice break, while
        // fading to the same colour at zero alpha, so they dwindle instead of popping out.
        emitter.SizeEnd = size * 0.15f;
        emitter.ColorStart = color;
        emitter.ColorEnd = color.WithAlpha(0f);
        emitter.Gravity = new Vector3(0f, -5f, 0f);
        emitter.Drag = 1.5f;
        return emitter;
    }

    /// <summary>
    /// Gives null when audio is not initialised or has no registry, so effects can still be built
    /// without sound. The lookup happens during the build: an effect built before audio is ready
    /// keeps its null clip, and later builds look again.
    /// </summary>
    private static AudioClip? Clip(string name) => AudioController.IsInitialized && AudioController.Instance?.Registry != null ? AudioController.GetClip(name) : null;
}
