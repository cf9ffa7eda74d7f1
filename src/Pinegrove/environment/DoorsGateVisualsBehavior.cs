using Pinegrove.Engine;

namespace Pinegrove;

/// <summary>The look of a doors gate effect: told the effect and the gate's size, then to open and close.</summary>
public abstract class DoorsGateVisualsBehavior : Component
{
    protected DoorsGateEffectBehavior? doorsGateEffect;
    protected int doorsSize;

    public virtual void Init(DoorsGateEffectBehavior effect, int size)
    {
        doorsGateEffect = effect;
        doorsSize = size;
    }

    public virtual void Open()
    {
    }

    public virtual void Close()
    {
    }

    public virtual void Unload()
    {
    }
}
