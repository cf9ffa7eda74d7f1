using System.Numerics;
using Pinegrove.Engine;

namespace Pinegrove;

/// <summary>
/// Turns its object steadily, in real time, so it keeps turning while the game is paused; it runs only while its
/// page is shown.
/// </summary>
public sealed class ConstantRotation : Component, IUIPageElement
{
    /// <summary>Degrees per second about each axis.</summary>
    public Vector3 rotationSpeed = new(0, 0, 100);

    public void Init(UIPage page) => Enabled = page.IsPageDisplayed;

    public void OnPageStateChanged(bool shown) => Enabled = shown;

    protected override void Update()
    {
        var step = rotationSpeed * Time.UnscaledDeltaTime;
        Transform.LocalRotation *= Mathf.Euler(step.X, step.Y, step.Z);
    }
}
