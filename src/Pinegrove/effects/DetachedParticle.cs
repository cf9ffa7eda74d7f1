using Pinegrove.Engine;

namespace Pinegrove;

/// <summary>A burst that outlives its effect: taken off its parent, played, and destroyed once its last particle is gone.</summary>
public sealed class DetachedParticle : Component
{
    private ParticleEmitter? emitter;

    /// <summary>Detaches the emitter's object in place (under the level, so unloading the level takes it too) and plays it.</summary>
    public static void Play(ParticleEmitter? particle, Transform? keepUnder)
    {
        if (particle == null || !particle.SceneObject.IsAlive())
        {
            return;
        }

        var obj = particle.SceneObject;
        obj.Transform.SetParent(keepUnder, true);
        obj.SetActive(true);
        var owner = obj.GetComponent<DetachedParticle>() ?? obj.AddComponent<DetachedParticle>();
        owner.emitter = particle;
        particle.Play();
    }

    protected override void Update()
    {
        if (emitter != null && !emitter.IsAlive)
        {
            SceneObject.Destroy(SceneObject);
        }
    }
}
