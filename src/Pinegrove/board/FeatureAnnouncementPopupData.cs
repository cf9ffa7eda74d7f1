using System.Text.Json.Serialization;
using Pinegrove.Engine;

namespace Pinegrove;

/// <summary>Whether and how a feature is announced the first time a level shows it.</summary>
public sealed class FeatureAnnouncementPopupData
{
    public bool showAnnouncementPopup;

    [JsonIgnore]
    public Sprite? previewSprite;

    public string description = string.Empty;
}
