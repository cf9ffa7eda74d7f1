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

            DragScenario.WarmUp(Drag);
            var perFrame = DragScenario.BytesPerFrame(Drag);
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
