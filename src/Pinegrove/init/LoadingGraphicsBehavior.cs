/*
 * Shows start-up progress and reports back to its GameLoading once it has faded out. Init must
 * come first, since it stores the controller that retry clicks and the end of the fade call.
 * SetLoadingState then moves the bar, and the two error methods swap the bar for the retry button
 * and back. Missing screen parts are skipped. EnvelopeFitter, attached in Init, keeps the
 * background covering its parent as that parent changes size.
 */
using System.Collections;
using System.Globalization;
using System.Numerics;
using Pinegrove.Engine;

namespace Pinegrove;

/// <summary>The loading screen: background, progress bar with its percentage, a message line and a retry button.</summary>
public sealed class LoadingGraphicsBehavior : Component, ILoadingGraphics
{
    public const float FADE_DURATION = 0.6f;
    public const string PERCENT_FORMAT = "{0}%";

    /// <summary>Real seconds the screen takes to fade out; 0 takes it away at once.</summary>
    public float fadeDuration = FADE_DURATION;

    public CanvasScaler? canvasScaler;
    public CanvasGroup? canvasGroup;
    public Image? backgroundImage;
    public Image? loadingBarFill;
    public Text? loadingText;
    public Text? percentageText;
    public SceneObject? loadingBarObject;
    public Button? retryButton;

    private GameLoading? controller;
    /// <summary>
    /// -1 matches no real percentage, so the first update writes the label even at 0%.
    /// </summary>
    private int shownPercent = -1;
    private Routine? fade;

    public GameLoading? Controller => controller;

    public bool IsFading => fade is { IsRunning: true };

    /// <summary>
    /// Call once per screen, because each call adds another click handler to the retry button.
    /// </summary>
    public void Init(GameLoading gameLoading)
    {
        controller = gameLoading;
        canvasScaler?.MatchByAspect(CanvasScaler.PORTRAIT_ASPECT);

        if (backgroundImage?.Sprite is { } picture && backgroundImage.SceneObject.RectTransform is { } backgroundRect)
        {
            var fitter = backgroundRect.SceneObject.GetOrAddComponent<EnvelopeFitter>();
            // The floor of 1 avoids dividing by a zero height; a 36x64 picture gives 0.5625.
            fitter.aspectRatio = picture.Region.Width / MathF.Max(1f, picture.Region.Height);
            fitter.Fit();
        }

        if (retryButton != null)
        {
            retryButton.OnClick += OnRetryClicked;
            retryButton.SceneObject.SetActive(false);
        }

        loadingBarObject?.SetActive(true);
        SetLoadingState(0f, GameLoading.LOADING_MESSAGE);
    }

    private void OnRetryClicked()
    {
        // Retry can be pressed while a step that runs before the modules has failed, when audio
        // may not exist yet.
        if (AudioController.IsInitialized)
        {
            AudioController.PlaySound("button_sound");
        }

        controller?.RetryConnection();
    }

    public void SetLoadingState(float progress, string message)
    {
        if (loadingBarFill != null)
        {
            loadingBarFill.FillAmount = progress;
        }

        // Halves round to the even number: 0.125 shows 12%, 0.375 shows 38%.
        var percent = (int)MathF.Round(progress * 100f, MidpointRounding.ToEven);
        if (percentageText != null && percent != shownPercent)
        {
            shownPercent = percent;
            percentageText.Value = string.Format(CultureInfo.InvariantCulture, PERCENT_FORMAT, percent);
        }

        if (loadingText != null)
        {
            loadingText.Value = message;
        }
    }

    public void ShowErrorMessage(string message)
    {
        loadingBarObject?.SetActive(false);
        retryButton?.SceneObject.SetActive(true);
        if (loadingText != null)
        {
            loadingText.Value = message;
        }
    }

    /// <summary>
    /// Fill and percentage are left alone, so the bar returns at its last progress.
    /// </summary>
    public void HideErrorMessage()
    {
        loadingBarObject?.SetActive(true);
        retryButton?.SceneObject.SetActive(false);
        if (loadingText != null)
        {
            loadingText.Value = GameLoading.LOADING_MESSAGE;
        }
    }

    public void OnLoadingFinished()
    {
        // The field stays set after the fade ends, so a later call returns here too.
        if (fade != null)
        {
            return;
        }

        fade = StartRoutine(Fade());
    }

    private IEnumerator Fade()
    {
        var elapsed = 0f;
        // A duration of 0 skips the loop, and with it the division; at 0.6, 0.15 elapsed seconds
        // give alpha 0.75.
        while (elapsed < fadeDuration)
        {
            yield return null;
            elapsed += Time.UnscaledDeltaTime;
            if (canvasGroup != null)
            {
                canvasGroup.Alpha = 1f - Mathf.Clamp01(elapsed / fadeDuration);
            }
        }

        if (canvasGroup != null)
        {
            canvasGroup.Alpha = 0f;
        }

        controller?.OnLoadingFinished();
    }
}

/// <summary>Keeps a picture covering its whole parent at its own width / height ratio (cropping the overflow).</summary>
public sealed class EnvelopeFitter : Component
{
    public float aspectRatio = 9f / 16f;

    private Vector2 fittedFor = new(-1, -1);

    protected override void LateUpdate() => Fit();

    public void Fit()
    {
        // Returning before the size is stored lets the next LateUpdate try again.
        if (SceneObject.RectTransform is not { } rt || rt.Parent is not RectTransform parent || aspectRatio <= 0f)
        {
            return;
        }

        var size = parent.Rect.Size;
        // The ratio is not compared, so set it before the first fit, as Init does.
        if (size == fittedFor)
        {
            return;
        }

        fittedFor = size;
        var width = size.X;
        var height = size.X / aspectRatio;
        // Matching the width fell short, so match the height: a 1080x2400 parent at 0.5625 gives
        // 1920, then becomes 1350x2400.
        if (height < size.Y)
        {
            height = size.Y;
            width = size.Y * aspectRatio;
        }

        rt.Place(new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(width, height));
    }
}
