using System.Numerics;
using Pinegrove.Engine;

namespace Pinegrove;

/// <summary>
/// Plays the board without a pointer, from the keys or a pad alike. Tab or the arrow keys (the d-pad, the left
/// stick) move a glowing selection from block to block; Enter or Space (A) picks the selected block; then the
/// arrows slide it cell by cell through the same movement as a drag (it leaves through a fitting gate exactly as a
/// dragged block does) and Escape, Enter or Space (B, A) let it go. The keys 1 to 3 (X, LB, RB) press the power-up
/// buttons and H (Y) the hint button; with a hammer or magnet chosen, Enter (A) uses it on the selected block.
/// </summary>
public sealed class KeyboardPlay : Component
{
    public const string GLOW_NAME = "Keyboard Selection";
    private const float GLOW_ALPHA = 1f;
    private static readonly Color SELECTED_COLOR = new(1f, 0.55f, 0f, 1f);
    private static readonly Color HELD_COLOR = new(1f, 0.3f, 0f, 1f);
    private const float PULSE_SPEED = 5f;

    private readonly Dictionary<LevelBlockBehavior, MeshRenderer> glows = new();
    private LevelBlockBehavior? selected;
    private MeshRenderer? shownGlow;
    private bool used;
    private DesktopKeys? desktopKeys;

    protected override void Start() => desktopKeys = GetComponent<DesktopKeys>();

    /// <summary>The block the keys act on, once the keyboard has been used in this level.</summary>
    public LevelBlockBehavior? Selected => used ? selected : null;

    protected override void Update()
    {
        var input = Runtime.Current?.Input;
        var board = LevelController.LevelRepresentation;
        if (input == null || board == null)
        {
            return;
        }

        if (selected != null && (selected.IsCollected || !board.ActiveBlocks.Contains(selected)))
        {
            selected = null;
        }

        // A block dragged with the pointer takes the selection, unlit: the glow comes back with the next key.
        if (!LevelController.IsHeldByKeyboard && LevelController.HeldBlock is { } dragged)
        {
            selected = dragged;
            used = false;
        }

        var commands = input.FrameCommands;
        if (commands.Count > 0 && CanPlay())
        {
            for (var i = 0; i < commands.Count; i++)
            {
                OnCommand(commands[i], board);
            }
        }

        ShowGlow();
    }

    // A pop-up still coming in counts: its keys are the pop-up's from the moment it shows.
    private static bool CanPlay() =>
        RaycastController.IsActive && !(UIController.IsInitialized && UIController.IsPopupOpened) && !DesktopKeys.IsPopupShown() &&
        !(GameController.Instance != null && GameController.IsGameFinished);

    private void OnCommand(InputCommand command, LevelRepresentation board)
    {
        switch (command)
        {
            // Without the desktop keys (a level opened on its own), the board answers Enter, Space and Escape itself.
            case InputCommand.Confirm when desktopKeys == null:
                Submit();
                return;
            case InputCommand.Back when desktopKeys == null:
                Cancel();
                return;
            case InputCommand.PowerUp1:
            case InputCommand.PowerUp2:
            case InputCommand.PowerUp3:
                PressPowerUp(command - InputCommand.PowerUp1);
                return;
            case InputCommand.Hint:
                PressHint();
                return;
            case InputCommand.Next or InputCommand.Previous:
                if (!LevelController.IsHeldByKeyboard)
                {
                    Select(Next(board, selected));
                }

                return;
            case InputCommand.Left or InputCommand.Right or InputCommand.Up or InputCommand.Down:
                var step = command switch
                {
                    InputCommand.Left => new Vector2Int(-1, 0),
                    InputCommand.Right => new Vector2Int(1, 0),
                    InputCommand.Up => new Vector2Int(0, 1),
                    _ => new Vector2Int(0, -1),
                };
                if (LevelController.IsHeldByKeyboard)
                {
                    Slide(step);
                }
                else
                {
                    Select(Toward(board, selected, step) ?? selected ?? Next(board, null));
                }

                return;
        }
    }

    /// <summary>Enter or Space in a level without a pop-up: pick the selected block, let the held one go, or use the chosen power-up on it.</summary>
    public bool Submit()
    {
        var board = LevelController.LevelRepresentation;
        if (board == null || !CanPlay())
        {
            return false;
        }

        if (LevelController.IsHeldByKeyboard)
        {
            LevelController.OnObjectReleased();
            return true;
        }

        if (selected == null)
        {
            Select(Next(board, null));
            return selected != null;
        }

        used = true;
        var point = selected.Transform.Position + selected.Figure.GetHorizontalCenterBounds().Center;
        if (RaycastController.Touch(selected, point))
        {
            LevelController.OnObjectPickedByKeyboard(selected);
        }

        return true;
    }

    /// <summary>Escape while a block is held from the keyboard lets it go; otherwise Escape is not the board's.</summary>
    public bool Cancel()
    {
        if (!LevelController.IsHeldByKeyboard)
        {
            return false;
        }

        LevelController.OnObjectReleased();
        return true;
    }

    private void Select(LevelBlockBehavior? block)
    {
        used = true;
        if (block != null)
        {
            selected = block;
        }
    }

    /// <summary>One cell along; a wall or block in the way leaves the target where it is (the block shakes).</summary>
    private void Slide(Vector2Int step)
    {
        var manager = LevelController.MovementManager;
        var block = manager?.BlockBehavior;
        var matrix = manager?.MovementMatrix;
        if (block == null || matrix == null)
        {
            return;
        }

        var target = LevelController.KeyboardTarget;
        var cell = new Vector2Int((int)MathF.Round(target.X), (int)MathF.Round(target.Z)) + step;
        if (!Fits(block.Figure, cell, matrix))
        {
            block.OnClickBlocked();
            return;
        }

        LevelController.KeyboardTarget = new Vector3(cell.x, target.Y, cell.y);
    }

    private static bool Fits(LevelFigure figure, Vector2Int position, MovementMatrix matrix)
    {
        var points = figure.points;
        for (var i = 0; i < points.Length; i++)
        {
            if (points[i].isFilled && !matrix.IsFree(new Vector2Int(position.x + i % figure.size.x, position.y + i / figure.size.x)))
            {
                return false;
            }
        }

        return true;
    }

    /// <summary>H asks for a hint, as the hint button does.</summary>
    private void PressHint()
    {
        var button = hintButton ??= SceneManager.FindObjectOfType<HintButton>();
        if (button?.button != null && button.button.SceneObject.ActiveInHierarchy)
        {
            button.button.SimulateClick();
        }
    }

    private HintButton? hintButton;

    private static void PressPowerUp(int index)
    {
        var bar = PUController.PowerUpsUIController?.UIBehaviors;
        if (bar == null || index < 0 || index >= bar.Length)
        {
            return;
        }

        var button = bar[index].button;
        if (button != null && button.SceneObject.ActiveInHierarchy)
        {
            button.SimulateClick();
        }
    }

    /// <summary>The block after this one in the board's order (reading order: top row first, left to right).</summary>
    private static LevelBlockBehavior? Next(LevelRepresentation board, LevelBlockBehavior? current)
    {
        LevelBlockBehavior? first = null, next = null;
        var currentKey = current == null ? int.MinValue : Order(current, board);
        var bestKey = int.MaxValue;
        var firstKey = int.MaxValue;
        foreach (var b in board.ActiveBlocks)
        {
            if (b is not LevelBlockBehavior block || block.IsCollected)
            {
                continue;
            }

            var k = Order(block, board);
            if (k < firstKey)
            {
                (first, firstKey) = (block, k);
            }

            if (k > currentKey && k < bestKey)
            {
                (next, bestKey) = (block, k);
            }
        }

        return next ?? first;
    }

    private static int Order(LevelBlockBehavior block, LevelRepresentation board) =>
        (board.Size.y - block.MatrixPosition.y) * 1000 + block.MatrixPosition.x;

    /// <summary>The nearest block whose centre lies in the arrow's direction (within 60° of it).</summary>
    private static LevelBlockBehavior? Toward(LevelRepresentation board, LevelBlockBehavior? from, Vector2Int step)
    {
        if (from == null)
        {
            return null;
        }

        var origin = Centre(from);
        var direction = Vector2.Normalize(new Vector2(step.x, step.y));
        LevelBlockBehavior? best = null;
        var bestScore = float.MaxValue;
        foreach (var b in board.ActiveBlocks)
        {
            if (b is not LevelBlockBehavior block || block == from || block.IsCollected)
            {
                continue;
            }

            var d = Centre(block) - origin;
            var along = Vector2.Dot(d, direction);
            if (along <= 0.01f || along < d.Length() * 0.5f)
            {
                continue;
            }

            // Straight ahead beats off to the side.
            var score = d.Length() + (d.Length() - along) * 2f;
            if (score < bestScore)
            {
                (best, bestScore) = (block, score);
            }
        }

        return best;
    }

    private static Vector2 Centre(LevelBlockBehavior block)
    {
        var c = block.Transform.Position + block.Figure.GetHorizontalCenterBounds().Center;
        return new Vector2(c.X, c.Z);
    }

    private void ShowGlow()
    {
        var target = used ? selected : null;
        var glow = target == null ? null : GlowOf(target);
        if (shownGlow != glow)
        {
            if (shownGlow != null && shownGlow.IsAlive())
            {
                shownGlow.Enabled = false;
            }

            shownGlow = glow;
        }

        if (glow == null || glow.SharedMaterial == null)
        {
            return;
        }

        glow.Enabled = true;
        var held = LevelController.IsHeldByKeyboard;
        var pulse = held ? 1f : 0.8f + 0.2f * MathF.Sin(Time.UnscaledTime * PULSE_SPEED);
        // A warm gold reads on the light floor and beside every block colour.
        glow.SharedMaterial.Color = (held ? HELD_COLOR : SELECTED_COLOR).WithAlpha(GLOW_ALPHA * pulse);
    }

    /// <summary>A soft bright ring around the block's cells on the floor, built the first time the block is selected.</summary>
    private MeshRenderer GlowOf(LevelBlockBehavior block)
    {
        if (glows.TryGetValue(block, out var renderer) && renderer.IsAlive())
        {
            return renderer;
        }

        var cells = new List<Vector2Int>();
        var figure = block.Figure;
        for (var i = 0; i < figure.points.Length; i++)
        {
            if (figure.points[i].isFilled)
            {
                cells.Add(new Vector2Int(i % figure.size.x, i / figure.size.x));
            }
        }

        var glow = new SceneObject(GLOW_NAME, block.Transform);
        renderer = glow.AddComponent<MeshRenderer>();
        renderer.Mesh = SelectionRing.Build(cells);
        renderer.SharedMaterial = new Material(name: GLOW_NAME) { Color = Color.White, Surface = SurfaceType.Transparent };
        renderer.Enabled = false;
        glows[block] = renderer;
        return renderer;
    }
}

/// <summary>A flat ring of light hugging a set of cells: bright just outside their edge, fading both ways.</summary>
public static class SelectionRing
{
    private const int SAMPLES_PER_CELL = 6;
    private const float RING = 0.12f;
    private const float WIDTH = 0.12f;
    private const float HEIGHT = 0.06f;

    public static Mesh Build(IReadOnlyList<Vector2Int> cells) =>
        new CellGrid(cells, 0.5f + RING + WIDTH * 2.5f, SAMPLES_PER_CELL).ToMesh("Selection Ring", HEIGHT, Vector3.Zero, Vector3.UnitY,
            (x, y) => Glow(SoftShadow.DistanceToCells(cells, x, y) - RING),
            static (colors, p00, p10, p01, p11) =>
                colors[p00].a + colors[p10].a + colors[p01].a + colors[p11].a < 0.02f ? (false, false) : (true, true));

    private static Color Glow(float d) => new(1f, 1f, 1f, MathF.Min(1f, 1.8f * MathF.Exp(-(d * d) / (WIDTH * WIDTH))));
}
