using System.Numerics;
using Pinegrove.Engine;
using Pinegrove.Testing;

namespace Pinegrove.Tests.Level;

public class DragAllocationTests
{
    /// <summary>A dragging frame on the largest level allocates nothing once warmed up.</summary>
    [Fact]
    public void ADraggingFrameAllocatesNothing()
    {
        using var host = DragScenario.StartDragging(out var near, out var far);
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
            var before = GC.GetAllocatedBytesForCurrentThread();
            for (var i = 0; i < 120; i++)
            {
                Drag();
            }

            var perFrame = (GC.GetAllocatedBytesForCurrentThread() - before) / 120.0;
            Assert.True(LevelController.IsBlockHeld);
            Assert.True(perFrame < 1, $"{perFrame:F1} bytes per dragging frame");
        }
        finally
        {
            GameScene.ResetDatabase();
            Log.SetSinks(Log.ConsoleSink);
        }
    }
}
