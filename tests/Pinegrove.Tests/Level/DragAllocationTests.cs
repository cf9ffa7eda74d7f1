using System.Numerics;
using Pinegrove.Engine;
using Pinegrove.Testing;

namespace Pinegrove.Tests.Level;

public class DragAllocationTests
{
    /// <summary>
    /// A dragging frame on the largest level, and on the level heaviest with effects, allocates nothing once
    /// warmed up, including the frames where the countdown label shows a new second.
    /// </summary>
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void ADraggingFrameAllocatesNothing(bool heaviestEffectLevel)
    {
        using var host = DragScenario.StartDragging(out var near, out var far, heaviestEffectLevel ? DragScenario.HeaviestEffectLevelIndex : null);
        try
        {
            var frame = 0;
            void Drag()
            {
                host.MoveTo((frame++ & 16) == 0 ? near : far);
                host.RunFrame();
            }

            for (var i = 0; i < 200; i++)
            {
                Drag();
            }

            Assert.True(LevelController.IsBlockHeld);
            var label = SceneManager.FindObjectOfType<TimerVisualiser>()!.timerText!;
            var shownBefore = label.Value;
            var before = GC.GetAllocatedBytesForCurrentThread();
            for (var i = 0; i < 150; i++)
            {
                Drag();
            }

            var allocated = GC.GetAllocatedBytesForCurrentThread() - before;
            Assert.True(LevelController.IsBlockHeld);
            Assert.NotEqual(shownBefore, label.Value);
            Assert.True(allocated == 0, $"{allocated} bytes over 150 dragging frames ({shownBefore} to {label.Value})");
        }
        finally
        {
            GameScene.ResetDatabase();
            Log.SetSinks(Log.ConsoleSink);
        }
    }
}
