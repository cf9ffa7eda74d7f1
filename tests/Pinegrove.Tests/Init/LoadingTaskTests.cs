/*
 * Checks that a LoadingTask finishes once and keeps its first result, also when its activation
 * throws.
 */
namespace Pinegrove.Tests.Init;

public sealed class LoadingTaskTests
{
    /// <summary>
    /// Does nothing on activation unless Throw is set, so the test itself decides when the task
    /// completes.
    /// </summary>
    private sealed class ManualTask : LoadingTask
    {
        public bool Throw;

        protected override void OnTaskActivated()
        {
            if (Throw)
            {
                throw new InvalidOperationException("no dialog");
            }
        }
    }

    [Fact]
    public void A_task_completed_twice_keeps_its_first_status_and_raises_once()
    {
        var task = new ManualTask();
        var raised = new List<CompleteStatus>();
        task.OnTaskCompleted += raised.Add;
        Assert.False(task.IsActive);
        Assert.False(task.IsFinished);

        task.Activate();
        task.CompleteTask(CompleteStatus.Completed);
        // This later result must be dropped: the status stays Completed and the event is not
        // raised again.
        task.CompleteTask(CompleteStatus.Failed);

        Assert.True(task.IsActive);
        Assert.True(task.IsFinished);
        Assert.Equal(CompleteStatus.Completed, task.Status);
        Assert.Equal([CompleteStatus.Completed], raised);
    }

    [Fact]
    public void A_task_that_throws_while_activating_finishes_as_failed()
    {
        using var log = new LogCapture();
        var task = new ManualTask { Throw = true };
        // The exception must not leave Activate; it ends up as a logged error and a Failed status.
        task.Activate();
        Assert.True(task.IsFinished);
        Assert.Equal(CompleteStatus.Failed, task.Status);
        Assert.NotEmpty(log.Errors);
    }
}
