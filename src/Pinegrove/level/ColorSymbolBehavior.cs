using System.Numerics;
using Pinegrove.Engine;

namespace Pinegrove;

/// <summary>
/// The colour-blind symbols of one block, gate or colour obstacle: flat marks of the shared per-colour meshes on
/// its top, shown while the setting is on. A block's marks follow its active colour, so a shelled block shows
/// the shell's symbol until the shell leaves.
/// </summary>
public sealed class ColorSymbolBehavior : Component
{
    public const string OBJECT_NAME = "Colour Symbols";

    /// <summary>Across a block's largest run of cells, scaled by the run's shorter side.</summary>
    public const float BLOCK_SIZE = 0.52f;
    public const float GATE_SIZE = 0.3f;
    public const float OBSTACLE_SIZE = 0.56f;

    /// <summary>On a shell's plate, inset from the block's edge, the symbol shrinks to stay on it.</summary>
    public const float PLATE_SCALE = 0.6f;

    /// <summary>Above the surface it lies on, against depth fighting.</summary>
    public const float LIFT = 0.008f;

    /// <summary>Gate symbols keep this far from the run's middle, where the arrow lies.</summary>
    private const float ARROW_CLEARANCE = 0.35f;

    private LevelBlockBehavior? block;
    private BlockColor fixedColor;
    private MeshRenderer[] renderers = [];
    private Transform? marks;
    private float baseHeight;
    private float size;
    private bool shownOn;
    private BlockColor shownShape;
    private BlockColor shownSurface;
    private bool shownOnPlate;
    private bool refreshed;
    private bool modeOn;

    public IReadOnlyList<MeshRenderer> Renderers => renderers;

    /// <summary>The colour whose symbol is drawn, whether or not the setting shows it.</summary>
    public BlockColor SymbolColor => shownShape;

    public bool IsShown => shownOn;

    public static ColorSymbolBehavior AttachToBlock(LevelBlockBehavior block)
    {
        var model = block.MeshRenderer?.Transform ?? block.Transform;
        var (x, y, width, height) = LargestRectangle(block.Figure);
        var size = BLOCK_SIZE * MathF.Min(width, height);
        var top = block.MeshRenderer?.Mesh?.Bounds.Max.Y ?? BlockMeshBuilder.DEFAULT_HEIGHT;
        var symbols = Create(model, [new Vector3(x + (width - 1) * 0.5f, 0f, y + (height - 1) * 0.5f)], size);
        symbols.block = block;
        symbols.baseHeight = top;
        symbols.Place(top);
        return symbols;
    }

    public static ColorSymbolBehavior AttachToGate(GateBehavior gate, float length)
    {
        var points = new List<Vector3>();
        if (length < 1.5f)
        {
            // A one-cell gate: a symbol on either side of the arrow; on a side of the board only the far one, as the
            // wall in front hides the near end from the tilted camera.
            var run = gate.Transform.Forward;
            if (MathF.Abs(run.Z) < 0.5f || run.Z < 0f)
            {
                points.Add(new Vector3(0f, 0f, -ARROW_CLEARANCE));
            }

            if (MathF.Abs(run.Z) < 0.5f || run.Z > 0f)
            {
                points.Add(new Vector3(0f, 0f, ARROW_CLEARANCE));
            }
        }
        else
        {
            for (var i = 0; i < (int)MathF.Round(length); i++)
            {
                var z = -length * 0.5f + 0.5f + i;
                if (MathF.Abs(z) >= ARROW_CLEARANCE)
                {
                    points.Add(new Vector3(0f, 0f, z));
                }
            }
        }

        var symbols = Create(gate.Transform, points.ToArray(), GATE_SIZE);
        symbols.fixedColor = gate.Color;
        symbols.baseHeight = FrameMeshBuilder.GATE_HEIGHT;
        symbols.Place(FrameMeshBuilder.GATE_HEIGHT);
        return symbols;
    }

    public static ColorSymbolBehavior AttachToObstacle(ColorInteractableObjectBehavior obstacle, BlockColor color)
    {
        var renderer = obstacle.meshRenderer;
        var top = renderer?.Mesh == null ? 0.42f : renderer.Transform.LocalPosition.Y + renderer.Mesh.Bounds.Max.Y;
        var symbols = Create(obstacle.Transform, [Vector3.Zero], OBSTACLE_SIZE);
        symbols.fixedColor = color;
        symbols.baseHeight = top;
        symbols.Place(top);
        return symbols;
    }

    private static ColorSymbolBehavior Create(Transform parent, Vector3[] points, float size)
    {
        var root = new SceneObject(OBJECT_NAME, parent);
        var symbols = root.AddComponent<ColorSymbolBehavior>();
        symbols.marks = root.Transform;
        symbols.size = size;
        symbols.renderers = new MeshRenderer[points.Length];
        for (var i = 0; i < points.Length; i++)
        {
            var mark = new SceneObject("Symbol", root.Transform);
            mark.Transform.LocalPosition = points[i];
            mark.Transform.LocalScale = new Vector3(size, 1f, size);

            // Upright on screen whichever way the gate faces.
            mark.Transform.Rotation = Quaternion.Identity;
            var renderer = mark.AddComponent<MeshRenderer>();
            renderer.Enabled = false;
            symbols.renderers[i] = renderer;
        }

        return symbols;
    }

    private void Place(float height)
    {
        if (marks != null)
        {
            marks.LocalPosition = new Vector3(0f, height + LIFT, 0f);
        }
    }

    protected override void Start()
    {
        modeOn = ColorSymbolMode.IsOn;
        GameWorld.Current.Play.ColorSymbolsChanged += OnModeChanged;
        Refresh(force: true);
    }

    protected override void OnDestroy() => GameWorld.Current.Play.ColorSymbolsChanged -= OnModeChanged;

    private void OnModeChanged(bool on)
    {
        modeOn = on;
        Refresh(force: false);
    }

    protected override void LateUpdate() => Refresh(force: false);

    private void Refresh(bool force)
    {
        var on = modeOn;
        var shape = fixedColor;
        var surface = fixedColor;
        var onPlate = false;
        if (block != null)
        {
            var own = block.ColorData?.type ?? default;
            shape = block.GetActiveBlockColor();
            if (block.GetEffect(BlockEffectType.Layered) is LayerEffectBehavior layer)
            {
                // The plate of the block's own colour stands on the shell; once it is gone the shell is leaving.
                onPlate = layer.EffectObject != null && layer.EffectObject.ActiveSelf;
                if (!onPlate)
                {
                    shape = own;
                }
            }

            surface = onPlate ? own : shape;
        }

        if (!force && refreshed && on == shownOn && shape == shownShape && surface == shownSurface && onPlate == shownOnPlate)
        {
            return;
        }

        refreshed = true;
        shownOn = on;
        shownShape = shape;
        shownSurface = surface;
        if (onPlate != shownOnPlate || force)
        {
            shownOnPlate = onPlate;
            Place(onPlate ? PlateTop() : baseHeight);
            var scale = size * (onPlate ? PLATE_SCALE : 1f);
            for (var i = 0; i < renderers.Length; i++)
            {
                renderers[i].Transform.LocalScale = new Vector3(scale, 1f, scale);
            }
        }

        var mesh = ColorSymbols.GetMesh(shape);
        var ink = ColorSymbols.GetInkMaterial(surface);
        for (var i = 0; i < renderers.Length; i++)
        {
            renderers[i].Mesh = mesh;
            renderers[i].SharedMaterial = ink;
            renderers[i].Enabled = on;
        }
    }

    /// <summary>The top of a shelled block's plate, in the model's frame.</summary>
    private float PlateTop()
    {
        var layer = block?.GetEffect(BlockEffectType.Layered) as LayerEffectBehavior;
        var plate = layer?.EffectObject?.GetComponentInChildren<MeshRenderer>(true);
        if (plate?.Mesh == null || marks?.Parent == null)
        {
            return baseHeight;
        }

        var top = plate.Transform.TransformPoint(new Vector3(0f, plate.Mesh.Bounds.Max.Y, 0f));
        return marks.Parent.InverseTransformPoint(top).Y;
    }

    /// <summary>The figure's largest filled rectangle of cells (the longer run first on ties), as origin and size.</summary>
    public static (int x, int y, int width, int height) LargestRectangle(LevelFigure figure)
    {
        var best = (x: 0, y: 0, w: 1, h: 1);
        var bestScore = -1;
        for (var y0 = 0; y0 < figure.size.y; y0++)
        {
            for (var x0 = 0; x0 < figure.size.x; x0++)
            {
                for (var h = 1; y0 + h <= figure.size.y; h++)
                {
                    for (var w = 1; x0 + w <= figure.size.x; w++)
                    {
                        if (!Filled(figure, x0, y0, w, h))
                        {
                            break;
                        }

                        // Area first; among equal areas the squarer one, whose symbol can be drawn larger.
                        var score = w * h * 16 + Math.Min(w, h);
                        if (score > bestScore)
                        {
                            bestScore = score;
                            best = (x0, y0, w, h);
                        }
                    }
                }
            }
        }

        return best;
    }

    private static bool Filled(LevelFigure figure, int x0, int y0, int w, int h)
    {
        for (var y = y0; y < y0 + h; y++)
        {
            for (var x = x0; x < x0 + w; x++)
            {
                if (!figure.IsFilled(x, y))
                {
                    return false;
                }
            }
        }

        return true;
    }
}
