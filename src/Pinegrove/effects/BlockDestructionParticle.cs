/*
 * Constructing the object plays one particle per cell of the block's aligned size and tints each
 * from the given material. Those that started are kept, so a later Stop can end them together.
 */
using Pinegrove.Engine;

namespace Pinegrove;

/// <summary>The exit particles along the gate cells a leaving block passes, tinted in the block's colour.</summary>
public sealed class BlockDestructionParticle
{
    public const string PARTICLE_NAME = "Block Destruction";

    public static readonly int PARTICLE_HASH = ParticlesController.GetHash(PARTICLE_NAME);

    private readonly List<ParticleCase> particleCases = new();

    public BlockDestructionParticle(LevelBlockBehavior block, Material? material, GateBehavior gate, GateDirection direction)
    {
        var figure = block.Figure;
        var origin = block.MatrixPosition;
        var count = direction.GetAlignedSize(figure);
        for (var i = 0; i < count; i++)
        {
            var cell = direction.CalculateAlignedPosition(origin, figure, i);
            // The grid's y becomes world z at height zero: cell (2, 5) plays at (2, 0, 5).
            var particle = ParticlesController.PlayParticle(PARTICLE_HASH, new System.Numerics.Vector3(cell.x, 0f, cell.y), direction.ParticleRotation);
            // A cell without a particle is skipped while the rest still play, so the list can be
            // shorter than count.
            if (particle == null)
            {
                continue;
            }

            if (material != null)
            {
                var renderer = particle.Renderer;
                if (renderer != null)
                {
                    renderer.SharedMaterial = material;
                }

                particle.ParticleSystem.ColorStart = material.Color;
                // Same colour at zero alpha, so the tint fades out without changing hue.
                particle.ParticleSystem.ColorEnd = material.Color.WithAlpha(0f);
            }

            particleCases.Add(particle);
        }
    }

    public IReadOnlyList<ParticleCase> ParticleCases => particleCases;

    public void Stop()
    {
        foreach (var particle in particleCases)
        {
            // The list keeps its entries even after their scene objects are destroyed, so dead
            // ones are passed over here.
            if (particle.SceneObject.IsAlive())
            {
                particle.Stop();
            }
        }
    }
}
