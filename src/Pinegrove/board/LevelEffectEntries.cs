using System.Text.Json.Serialization;
using Pinegrove.Engine;

namespace Pinegrove;

/// <summary>The announcement state of a block effect, kept under "effect_{type}".</summary>
public sealed class LevelBlockEffectSave : ISaveObject
{
    public bool IsAnnounced;

    public void OnBeforeSave()
    {
    }
}

/// <summary>The announcement state of a gate effect, kept under "gate_effect_{type}".</summary>
public sealed class LevelGateEffectSave : ISaveObject
{
    public bool IsAnnounced;

    public void OnBeforeSave()
    {
    }
}

/// <summary>The announcement state of an interactable object, kept under "interactable_{type}".</summary>
public sealed class LevelInteractableSave : ISaveObject
{
    public bool IsAnnounced;

    public void OnBeforeSave()
    {
    }
}

/// <summary>The database entry of one block effect type: its template, announcement and save record.</summary>
public sealed class LevelBlockEffectData
{
    public BlockEffectType type;

    /// <summary>The template the effect is copied from; registered by the game, not read from the data file.</summary>
    [JsonIgnore]
    public Prefab? behavior;

    public FeatureAnnouncementPopupData announcementPopupData = new();

    [JsonIgnore]
    public LevelBlockEffectSave saveData = new();

    /// <summary>Takes the save record while the game runs; outside it (authoring, tools) a fresh one.</summary>
    public void Init(bool gameRunning = true) =>
        saveData = gameRunning ? SaveController.GetSaveObject<LevelBlockEffectSave>($"effect_{type}") : new LevelBlockEffectSave();
}

/// <summary>The database entry of one gate effect type.</summary>
public sealed class LevelGateEffectData
{
    public GateEffectType type;

    [JsonIgnore]
    public Prefab? behavior;

    public FeatureAnnouncementPopupData announcementPopupData = new();

    [JsonIgnore]
    public LevelGateEffectSave saveData = new();

    public void Init(bool gameRunning = true) =>
        saveData = gameRunning ? SaveController.GetSaveObject<LevelGateEffectSave>($"gate_effect_{type}") : new LevelGateEffectSave();
}

/// <summary>The database entry of one interactable object type.</summary>
public sealed class LevelInteractableObjectData
{
    public InteractableObjectType type;

    [JsonIgnore]
    public Prefab? template;

    public FeatureAnnouncementPopupData announcementPopupData = new();

    [JsonIgnore]
    public LevelInteractableSave saveData = new();

    public void Init(bool gameRunning = true) =>
        saveData = gameRunning ? SaveController.GetSaveObject<LevelInteractableSave>($"interactable_{type}") : new LevelInteractableSave();
}

/// <summary>How a level of one type is shown on the map and the level panels.</summary>
public sealed partial class MapLevelData
{
    public LevelType levelType;

    [JsonIgnore]
    public Prefab? template;

    public string lable = string.Empty;

    [JsonIgnore]
    public Sprite? icon;

    public float iconScale = 1f;
    public Color iconColor = Color.White;
    public Color textColor = Color.White;
}
