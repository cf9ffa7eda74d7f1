/*
 * Stands in for an ad network without showing anything: the handler it creates reports a rewarded
 * video as ready and answers it from the owner's queue, inside the call that shows it.
 * Interstitials are never loaded and answer false.
 */
using Pinegrove.Engine;

namespace Pinegrove.SaveHarness;

/// <summary>An ad network whose rewarded videos are always loaded and answer from a queue (true when it is empty).</summary>
public sealed class ScriptedAds : AdsProviderContainer
{
    public const string NAME = "Scripted";

    /// <summary>
    /// Filled by the caller before a video is shown, one entry per video.
    /// </summary>
    public readonly Queue<bool> Answers = new();

    public int Shown { get; set; }

    public override string ProviderName => NAME;

    public override AdProviderHandler? CreateHandler() => new Handler(this);

    private sealed class Handler(ScriptedAds owner) : AdProviderHandler(NAME)
    {
        protected override Task<bool> InitProviderAsync() => Task.FromResult(true);

        public override void RequestInterstitial()
        {
        }

        public override void ShowBanner()
        {
        }

        public override void HideBanner()
        {
        }

        public override void DestroyBanner()
        {
        }

        public override void ShowInterstitial(SimpleBoolCallback callback) => callback(false);

        public override bool IsInterstitialLoaded() => false;

        public override void RequestRewardedVideo()
        {
        }

        public override void ShowRewardedVideo(SimpleBoolCallback callback)
        {
            owner.Shown++;
            // Dequeue runs only when the queue holds something. With a single false queued, the
            // first video fails and later ones succeed.
            callback(owner.Answers.Count == 0 || owner.Answers.Dequeue());
        }

        public override bool IsRewardedVideoLoaded() => true;
    }
}
