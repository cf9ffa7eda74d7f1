using Pinegrove.Engine;
using Pinegrove.Tests.Level;

namespace Pinegrove.Tests.PowerUps;

/// <summary>A small board on the headless game with the shipped power-ups beside it, and a touch that aims them.</summary>
internal sealed class PowerUpBoard : IDisposable
{
    public PowerUpBoard(LevelData level)
    {
        Game = new GameSceneFixture(level);
        Controller = PowerUpTemplates.AddController(new SceneObject("Power Ups"));
        Controller.Init();
        Controller.InitBehaviors();
        PUController.OnLevelLoaded(0);
    }

    public GameSceneFixture Game { get; }

    public PUController Controller { get; }

    public HeadlessHost Host => Game.Host;

    public GameplayTimer Timer => LevelController.GameplayTimer!;

    /// <summary>A press and release on the block, as a finger tap on the board.</summary>
    public void Touch(LevelBlockBehavior block)
    {
        var point = GameSceneFixture.TouchPoint(block);
        Host.PressAt(point);
        Host.RunFrame();
        Host.ReleaseAt(point);
        Host.RunFrame();
    }

    /// <summary>Selects the kind and touches the block; true when the service spent one.</summary>
    public bool Aim(PUType type, LevelBlockBehavior block)
    {
        var before = PUController.GetPUAmount(type);
        Assert.True(PUController.SelectPowerUp(type), type + " was not selected");
        Touch(block);
        Assert.Null(PUController.SelectedPU);
        return PUController.GetPUAmount(type) == before - 1;
    }

    /// <summary>Lets the hammer's swing or the magnet's pull play out.</summary>
    public void Settle() => Assert.True(Host.RunUntil(() => !PUController.ActivePowerUps.Any(b => b.IsBusy), 600), "a power-up stayed busy");

    public void Dispose() => Game.Dispose();
}
