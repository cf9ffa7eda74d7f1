namespace Pinegrove;

/// <summary>The power-up kinds; only the first three have a behaviour.</summary>
public enum PUType
{
    FreezeTimer = 0,
    Hammer = 1,
    Magnet = 2,
    TNT = 3,
}

public delegate void PowerUpCallback(PUType powerUpType);
