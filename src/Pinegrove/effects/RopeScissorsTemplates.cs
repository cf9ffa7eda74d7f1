/*
 * Builds the rope and scissors block effects in code: objects, materials and meshes. Register
 * hands two factories to the level database; each makes its materials once, and the prefab it
 * returns captures them and builds a new object tree when instantiated. The rope tree starts
 * without mesh or colour, because RopeEffectBehavior.OnCreated makes one rope per colour and
 * RopeBehavior.Init dresses it from its slot. Generated meshes are fetched from
 * MeshLibrary.Current under string keys and are shared, so they must not be edited in place.
 * MeshParts joins small primitives into the rope and scissors meshes.
 */
using System.Numerics;
using Pinegrove.Engine;

namespace Pinegrove;

/// <summary>
/// The rope and scissors look, built in code: braided coloured ropes strapped over the block with a white badge
/// counting them, and a pair of coloured scissors lying on top of their block.
/// </summary>
public static class RopeScissorsTemplates
{
    /// <summary>Where the rope lies: just above the block's top, so its ends drop down the sides.</summary>
    public const float ROPE_HEIGHT = BlockMeshBuilder.DEFAULT_HEIGHT + 0.03f;
    /// <summary>
    /// Sets the side straps apart from the centre one. A rope's hanging end is 0.17 wide, so a side
    /// strap reaches 0.3 + 0.085 = 0.385 from the middle and stays within the half cell (0.5) of a
    /// one-cell block.
    /// </summary>
    public const float ROPE_SIDE_OFFSET = 0.3f;
    public const float SCISSORS_HEIGHT = BlockMeshBuilder.DEFAULT_HEIGHT + 0.05f;

    /// <summary>The count's digits fill most of the badge.</summary>
    public const float DIGIT_SCALE = 0.75f;

    public static readonly Color BadgeColor = Color.FromHex("#FFFFFF");
    public static readonly Color DigitColor = Color.FromHex("#3A3346");
    public static readonly Color PivotColor = Color.FromHex("#F4EEE6");

    /// <summary>Gives the data file's rope and scissors entries their templates, adding the entries where it has none.</summary>
    public static void Register(LevelDatabase database)
    {
        database.FillEffectTemplate(BlockEffectType.Ropes, CreateRopesTemplate);
        database.FillEffectTemplate(BlockEffectType.Scissors, CreateScissorsTemplate);
    }

    public static Prefab CreateRopesTemplate()
    {
        // Materials, slots and the rope prefab are made here, outside the lambda, so the effects
        // built from this template share them; changing one of them at run time changes every such
        // effect.
        var badge = EnvironmentTemplates.Lit("Rope Badge", BadgeColor, 0.4f);
        var digit = EnvironmentTemplates.Lit("Rope Digit", DigitColor, 0.2f);
        var slots = CreateRopePositionDatas();
        var rope = new Prefab("Rope", BuildRope);
        return new Prefab("Ropes", parent =>
        {
            var root = new SceneObject("Ropes", parent);
            var effect = root.AddComponent<RopeEffectBehavior>();
            // The label groups badge and count under one node, which RopeEffectBehavior.OnRopeCut
            // hides when the last rope is cut, before the shrink starts.
            var label = new SceneObject("Label", root.Transform);
            label.Transform.LocalPosition = new Vector3(0f, ROPE_HEIGHT + 0.12f, 0f);
            var plate = new SceneObject("Badge", label.Transform);
            var plateRenderer = plate.AddComponent<MeshRenderer>();
            plateRenderer.Mesh = BadgeMesh;
            plateRenderer.SharedMaterial = badge;
            // The width limit is divided by the scale because it applies before scaling: (0.56 -
            // 0.08) / 0.75 = 0.64, which shows as 0.48 and leaves a margin of 0.04 on each side of
            // the badge.
            var amount = DigitsDisplay.Create(label.Transform, digit, DIGIT_SCALE, maxWidth: (BadgeMesh.Bounds.Size.X - 0.08f) / DIGIT_SCALE);
            amount.Transform.LocalPosition = new Vector3(0f, BadgeMesh.Bounds.Max.Y, 0f);
            effect.labelTransform = label.Transform;
            effect.amountText = amount;
            effect.ropeTemplate = rope;
            effect.ropePositionDatas = slots;
            return root;
        });
    }

    /// <summary>
    /// The renderer and RopeBehavior must sit on the same object, since Init looks the renderer up
    /// with GetComponent. Mesh, material and burst colours stay unset here; Init fills them from
    /// the slot's span and the rope's colour.
    /// </summary>
    private static SceneObject BuildRope(Transform? parent)
    {
        var obj = new SceneObject("Rope", parent);
        obj.AddComponent<MeshRenderer>();
        var behavior = obj.AddComponent<RopeBehavior>();
        behavior.visualDatas = RopeVisuals;
        var burst = new SceneObject("Cut Particle", obj.Transform);
        var emitter = burst.AddComponent<ParticleEmitter>();
        emitter.Shape = EmitterShape.Cone;
        emitter.ConeAngle = 70f;
        emitter.BurstCount = 14;
        emitter.Duration = 0.3f;
        emitter.SpeedMin = 1f;
        emitter.SpeedMax = 2.5f;
        emitter.LifetimeMin = 0.3f;
        emitter.LifetimeMax = 0.55f;
        emitter.SizeStart = 0.12f;
        emitter.SizeEnd = 0.02f;
        emitter.Gravity = new Vector3(0f, -7f, 0f);
        emitter.Drag = 1.2f;
        // Turns the emitter's z axis upwards, so the burst opens above the rope and gravity pulls
        // it back down.
        emitter.Transform.LocalRotation = Mathf.Euler(-90f, 0f, 0f);
        behavior.cutParticleSystem = emitter;
        return obj;
    }

    /// <summary>For every shape: straps along the depth and across the width of its centre part, alternating, centre first.</summary>
    public static RopePositionData[] CreateRopePositionDatas()
    {
        var types = Enum.GetValues<BlockType>();
        var result = new RopePositionData[types.Length];
        for (var i = 0; i < types.Length; i++)
        {
            // Slots are measured from the middle of the same centre bounds that
            // RopeEffectBehavior.OnCreated moves the effect to, so both must keep using
            // GetHorizontalCenterBounds.
            var size = BlockShapes.GetFigure(types[i]).GetHorizontalCenterBounds().Size;
            var along = SpanOf(size.Z);
            var across = SpanOf(size.X);
            // Three offsets in two directions give six slots, filled in order: along 0, across 0,
            // along 0.3, across 0.3, along -0.3, across -0.3. Six is therefore the most ropes a
            // block can carry; with a seventh colour OnCreated logs an error and disables the
            // effect.
            float[] offsets = [0f, ROPE_SIDE_OFFSET, -ROPE_SIDE_OFFSET];
            var slots = new RopeTransform[offsets.Length * 2];
            for (var k = 0; k < offsets.Length; k++)
            {
                slots[k * 2] = new RopeTransform { position = new Vector3(offsets[k], ROPE_HEIGHT, 0f), ropeType = along };
                // Rope meshes run along z, so a strap across the width is turned a quarter about
                // y, and its offset moves it along z instead of x.
                slots[k * 2 + 1] = new RopeTransform { position = new Vector3(0f, ROPE_HEIGHT, offsets[k]), rotation = new Vector3(0f, 90f, 0f), ropeType = across };
            }

            result[i] = new RopePositionData { blockType = types[i], transformDatas = slots };
        }

        return result;
    }

    /// <summary>
    /// Relies on the RopeType values being the cell count minus one: 2 cells give 1, DoubleBlock.
    /// Sizes outside one to three are clamped, so 4 cells still get the TripleBlock model.
    /// </summary>
    private static RopeType SpanOf(float cells) => (RopeType)Math.Clamp((int)MathF.Round(cells) - 1, 0, 2);

    /// <summary>
    /// One entry per RopeType, which Init searches by span. The cut mesh has the same span as the
    /// whole one, so OnRopeCut can swap it in without moving the rope.
    /// </summary>
    public static RopeBehavior.VisualData[] RopeVisuals => MeshLibrary.Current.Get("RopeScissorsTemplates.RopeVisuals", static () => new RopeBehavior.VisualData[]
    {
        new() { ropeType = RopeType.SingleBlock, mesh = RopeMesh(1, false), cutMesh = RopeMesh(1, true) },
        new() { ropeType = RopeType.DoubleBlock, mesh = RopeMesh(2, false), cutMesh = RopeMesh(2, true) },
        new() { ropeType = RopeType.TripleBlock, mesh = RopeMesh(3, false), cutMesh = RopeMesh(3, true) },
    });

    /// <summary>
    /// A braid of short twisted pieces along z over the span, its ends dropping down the block's sides; cut, only
    /// short ends are left hanging at the sides, so the cut shows beside the badge that covers the middle.
    /// </summary>
    public static Mesh RopeMesh(int cells, bool cut)
    {
        const float piece = 0.11f;
        const float stub = 0.2f;
        var parts = new MeshParts();
        // Half the span plus 0.01, so the ends hang just outside the cells' edge: 0.51 for one
        // cell.
        var half = cells * 0.5f - 0.025f + 0.035f;
        var twist = Primitives.RoundedBox(new Vector3(0.18f, 0.11f, piece * 1.25f), 0.05f, 1);
        // Rounding down makes the step at least 0.11: for one cell 1.02 / 0.11 gives 9 steps of
        // about 0.113. The pieces are 0.1375 long, so neighbours still overlap. At least one cell
        // is needed, as a count of zero would break the division below.
        var count = (int)MathF.Floor(half * 2f / piece);
        // Runs to count inclusive, because count steps need count + 1 pieces for one to land on
        // each end.
        for (var i = 0; i <= count; i++)
        {
            var z = -half + i * (half * 2f / count);
            var fromEnd = half - MathF.Abs(z);
            // On a cut one-cell rope the distances from the end are 0, 0.113, 0.227 and so on, so
            // two pieces remain at each side.
            if (cut && fromEnd > stub)
            {
                continue;
            }

            // Cut ends droop towards the block's top.
            var sag = cut ? -0.06f * fromEnd / stub : 0f;
            var roll = (i & 1) == 0 ? 28f : -28f;
            // Matrices apply left to right: each piece rolls about its own axis, then moves into
            // place. The other order would swing the sag sideways with the roll.
            parts.Append(twist, Matrix4x4.CreateRotationZ(roll * MathF.PI / 180f) * Matrix4x4.CreateTranslation(0f, sag, z));
        }

        // The ends hang from the rope's line and stop 0.12 above the effect's origin.
        var drop = ROPE_HEIGHT - 0.12f;
        var end = Primitives.RoundedBox(new Vector3(0.17f, drop, 0.08f), 0.035f, 1);
        parts.Append(end, Matrix4x4.CreateTranslation(0f, -drop * 0.5f, -half));
        parts.Append(end, Matrix4x4.CreateTranslation(0f, -drop * 0.5f, half));
        return parts.ToMesh(cut ? $"Rope {cells} Cut" : $"Rope {cells}");
    }

    private static Mesh BadgeMesh => MeshLibrary.Current.Get("RopeScissorsTemplates.BadgeMesh", static () => Primitives.RoundedBox(new Vector3(0.56f, 0.08f, 0.56f), 0.04f, 3, "Rope Badge"));

    public static Prefab CreateScissorsTemplate()
    {
        var blades = EnvironmentTemplates.Lit("Scissors", Color.White, 0.7f);
        var pivot = EnvironmentTemplates.Lit("Scissors Pivot", PivotColor, 0.6f);
        return new Prefab("Scissors", parent =>
        {
            var root = new SceneObject("Scissors", parent);
            var effect = root.AddComponent<ScissorsEffectBehavior>();
            var model = new SceneObject("Scissors Model", root.Transform);
            model.Transform.LocalPosition = new Vector3(0f, SCISSORS_HEIGHT, 0f);
            model.Transform.LocalRotation = Mathf.Euler(0f, 35f, 0f);
            var movement = model.AddComponent<ScissorsMovementBehavior>();
            // The halves turn by opposite halves of baseRotation, read from the component so that
            // the built pose agrees with it. A positive angle swings the left blade to +x and its
            // handle to -x, so the halves cross at the pivot. The right half lies 0.045 higher,
            // more than the blade's thickness of 0.04, which keeps the crossing faces apart.
            movement.leftHalfMeshRenderer = Half(model.Transform, "Left Half", LeftHalfMesh, blades, 0f, movement.baseRotation * 0.5f);
            movement.rightHalfMeshRenderer = Half(model.Transform, "Right Half", RightHalfMesh, blades, 0.045f, -movement.baseRotation * 0.5f);
            Half(model.Transform, "Pivot", PivotMesh, pivot, 0.08f, 0f);
            effect.scissorsMovementBehavior = movement;
            return root;
        });
    }

    private static MeshRenderer Half(Transform parent, string name, Mesh mesh, Material material, float y, float angle)
    {
        var obj = new SceneObject(name, parent);
        obj.Transform.LocalPosition = new Vector3(0f, y, 0f);
        obj.Transform.LocalRotation = Mathf.Euler(0f, angle, 0f);
        var renderer = obj.AddComponent<MeshRenderer>();
        renderer.Mesh = mesh;
        renderer.SharedMaterial = material;
        return renderer;
    }

    private static Mesh LeftHalfMesh => MeshLibrary.Current.Get("RopeScissorsTemplates.LeftHalfMesh", static () => HalfMesh(-1f, "Scissors Left"));

    private static Mesh RightHalfMesh => MeshLibrary.Current.Get("RopeScissorsTemplates.RightHalfMesh", static () => HalfMesh(1f, "Scissors Right"));

    private static Mesh PivotMesh => MeshLibrary.Current.Get("RopeScissorsTemplates.PivotMesh", static () => Primitives.Sphere(0.05f, 12, 8));

    /// <summary>One blade ahead of the pivot and its ring handle behind it, on the given side.</summary>
    private static Mesh HalfMesh(float side, string name)
    {
        var parts = new MeshParts();
        parts.Append(Primitives.RoundedBox(new Vector3(0.1f, 0.04f, 0.46f), 0.02f, 1), Matrix4x4.CreateTranslation(0f, 0f, 0.24f));
        parts.Append(Primitives.RoundedBox(new Vector3(0.06f, 0.04f, 0.12f), 0.02f, 1), Matrix4x4.CreateTranslation(0f, 0f, 0.5f));
        var link = Primitives.RoundedBox(new Vector3(0.06f, 0.05f, 0.12f), 0.02f, 1);
        parts.Append(link, Matrix4x4.CreateRotationY(side * 0.35f) * Matrix4x4.CreateTranslation(side * 0.03f, 0f, -0.07f));
        var centre = new Vector3(side * 0.09f, 0f, -0.22f);
        var bead = Primitives.RoundedBox(new Vector3(0.06f, 0.05f, 0.075f), 0.02f, 1);
        const int beads = 12;
        for (var i = 0; i < beads; i++)
        {
            var a = MathF.PI * 2f * i / beads;
            var p = centre + new Vector3(MathF.Cos(a) * 0.1f, 0f, MathF.Sin(a) * 0.1f);
            // Turning by -a lays the bead's long z side along the ring: at a = 90 degrees the bead
            // sits at the ring's +z point and lies along x. Beads are 0.075 long and about 0.052
            // apart, so they close into a ring.
            parts.Append(bead, Matrix4x4.CreateRotationY(-a) * Matrix4x4.CreateTranslation(p));
        }

        return parts.ToMesh(name);
    }
}

/// <summary>Collects transformed copies of meshes into one.</summary>
public sealed class MeshParts
{
    private readonly List<Vector3> vertices = new();
    private readonly List<Vector3> normals = new();
    private readonly List<Vector2> uv = new();
    private readonly List<int> triangles = new();

    /// <summary>
    /// Normals go through the same matrix as positions and are then normalised, which holds for
    /// rotations, moves and even scaling; uneven scaling would tilt them. Vertex colours are not
    /// carried over.
    /// </summary>
    public void Append(Mesh mesh, Matrix4x4 transform)
    {
        // Taken before any vertex is added, since the mesh's indices count from its own first
        // vertex: with 24 vertices already collected, index 3 becomes 27.
        var offset = vertices.Count;
        var v = mesh.Vertices;
        var n = mesh.Normals;
        var t = mesh.Uv;
        for (var i = 0; i < v.Length; i++)
        {
            vertices.Add(Vector3.Transform(v[i], transform));
            // Missing normals point up and missing texture coordinates become zero, so the lists
            // stay as long as the vertex list.
            normals.Add(i < n.Length ? Vector3.Normalize(Vector3.TransformNormal(n[i], transform)) : Vector3.UnitY);
            uv.Add(i < t.Length ? t[i] : Vector2.Zero);
        }

        foreach (var index in mesh.Triangles)
        {
            triangles.Add(index + offset);
        }
    }

    /// <summary>
    /// Copies the lists into new arrays, so appending more parts afterwards leaves the returned
    /// mesh unchanged.
    /// </summary>
    public Mesh ToMesh(string name)
    {
        var mesh = new Mesh(name)
        {
            Vertices = vertices.ToArray(),
            Normals = normals.ToArray(),
            Uv = uv.ToArray(),
            Triangles = triangles.ToArray(),
        };
        mesh.RecalculateBounds();
        return mesh;
    }
}
