namespace Pinegrove;

/// <summary>The power-ups of the scene on show: the controller, its behaviours by kind, the bar and the selection.</summary>
public sealed class PowerUpState
{
    public PUController? controller;
    public PUBehavior[] activePowerUps = [];
    public Dictionary<PUType, PUBehavior> powerUpsLink = new();
    public PUUIController? uiController;
    public PUBehavior? selected;

    /// <summary>A power-up was used.</summary>
    public event PowerUpCallback? Used;

    public void RaiseUsed(PUType type) => Used?.Invoke(type);
}
