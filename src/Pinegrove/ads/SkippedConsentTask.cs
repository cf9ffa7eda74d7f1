namespace Pinegrove;

/// <summary>A consent step with no service behind it: logs its reason and finishes as skipped when activated.</summary>
internal sealed class SkippedConsentTask(string reason) : LoadingTask
{
    public string Reason { get; } = reason;

    protected override void OnTaskActivated()
    {
        LogManager.Log(Reason, LogCategory.Services);
        CompleteTask(CompleteStatus.Skipped);
    }
}
