using System.Globalization;
using System.Numerics;
using Pinegrove.Engine;

namespace Pinegrove;

/// <summary>How a map element stands: played already, the one to play now, or still ahead.</summary>
public enum MapLevelState
{
    Finished,
    Current,
    Locked,
}

/// <summary>One level on the map: its number on a round plate; the current one pulses and starts the level when pressed.</summary>
public sealed class MapLevelBehavior : Component
{
    public Text? levelNumber;
    public Image? backImage;
    public Button? button;
    public Sprite? closedBackSprite;
    public Sprite? currentBackSprite;
    public float scaleMin = 1f;
    public float scaleMax = 1.2f;
    public float scaleSpeed = 2f;
    public bool isCurrent;
    public Vector3 initialScale = Vector3.One;

    /// <summary>Plate colours of the three states; a type's template sets its own.</summary>
    public Color finishedColor = new(0.98f, 0.76f, 0.25f, 1f);
    public Color currentColor = new(0.3f, 0.76f, 0.42f, 1f);
    public Color closedColor = new(0.64f, 0.69f, 0.74f, 1f);

    /// <summary>Shown on a finished level.</summary>
    public SceneObject? finishedMark;

    /// <summary>Shown on a level still ahead.</summary>
    public SceneObject? lockedMark;

    private Vector3 createdScale = Vector3.One;

    public int LevelIndex { get; private set; }

    public MapLevelState State { get; private set; } = MapLevelState.Locked;

    protected override void Awake()
    {
        initialScale = createdScale = Transform.LocalScale;
        if (button != null)
        {
            button.OnClick += OnButtonClicked;
        }
    }

    public void Init(int index, int maxReachedLevelIndex)
    {
        LevelIndex = index;
        isCurrent = false;
        if (levelNumber != null)
        {
            levelNumber.Value = (index + 1).ToString(CultureInfo.InvariantCulture);
        }

        // A pooled element comes back with the scale it was given before; start again from the template's.
        initialScale = createdScale;
        if (index == maxReachedLevelIndex)
        {
            isCurrent = true;
            initialScale *= 1.2f;
            State = MapLevelState.Current;
            SetBack(currentBackSprite, currentColor);
        }
        else
        {
            State = index < maxReachedLevelIndex ? MapLevelState.Finished : MapLevelState.Locked;
            SetBack(closedBackSprite, State == MapLevelState.Finished ? finishedColor : closedColor);
        }

        finishedMark?.SetActive(State == MapLevelState.Finished);
        lockedMark?.SetActive(State == MapLevelState.Locked);
        if (levelNumber != null)
        {
            levelNumber.SceneObject.SetActive(State != MapLevelState.Locked);
        }

        Transform.LocalScale = initialScale;
    }

    private void SetBack(Sprite? sprite, Color color)
    {
        if (backImage != null)
        {
            backImage.Sprite = sprite;
            backImage.Color = color;
        }
    }

    /// <summary>Only the current level answers; the others stay quiet.</summary>
    public void OnButtonClicked()
    {
        if (!isCurrent)
        {
            return;
        }

        AudioController.PlaySound("button_sound");
        MenuController.OnPlayButtonClicked();
    }

    protected override void FixedUpdate()
    {
        if (!isCurrent)
        {
            return;
        }

        var p = 1f - MathF.Abs((Time.GameTime * scaleSpeed % 2f) - 1f);
        Transform.LocalScale = initialScale * (scaleMin + (scaleMax - scaleMin) * p);
    }
}
