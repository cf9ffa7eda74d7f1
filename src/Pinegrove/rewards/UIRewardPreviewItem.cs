/*
 * Copies one preview onto an optional image and text. UIRewardsPopup calls Init once the item is
 * placed, and Init ends with the OnInitialized hook for subclasses.
 */
using Pinegrove.Engine;

namespace Pinegrove;

/// <summary>One item of the rewards pop-up: the preview's icon and text.</summary>
public class UIRewardPreviewItem : Component
{
    public Image? image;
    public Text? text;

    private CanvasGroup? canvasGroup;
    private IRewardPreview? rewardPreview;

    public Image? Image => image;

    public Text? Text => text;

    public CanvasGroup? CanvasGroup => canvasGroup;

    public IRewardPreview? RewardPreview => rewardPreview;

    public void Init(IRewardPreview preview, Sprite? defaultSprite)
    {
        rewardPreview = preview;
        canvasGroup = GetComponent<CanvasGroup>();
        if (image != null)
        {
            // The preview's own icon comes first, then the default. With neither, the image keeps
            // the look it was built with.
            var sprite = preview.Icon ?? defaultSprite;
            if (sprite != null)
            {
                image.Sprite = sprite;
                image.Color = Color.White;
                image.OutlineWidth = 0;
            }
        }

        if (text != null)
        {
            text.Value = preview.Text;
        }

        // Called last, so an override finds the fields and the elements already filled.
        OnInitialized();
    }

    protected virtual void OnInitialized()
    {
    }
}
