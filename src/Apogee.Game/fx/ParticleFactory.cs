using Apogee.Engine;

namespace Apogee.Game;

/// <summary>
/// Spawns the one-shot visual effects (sparks, the shield and boost bursts, the hull explosion, the EMP
/// blast) at a world position. Each copy starts by itself and is removed once its last particle has died,
/// so callers neither keep nor clean up what they spawn. One factory per application, kept across scenes.
/// </summary>
/// <remarks>
/// Copies are made again from removed ones (<see cref="TemplatePool"/>) rather than built anew: a hit
/// throws sparks several times a second, and a fresh copy would be a whole object tree to allocate each
/// time. A copy from the pool is indistinguishable from a new one: a separate root object, placed and
/// started as a fresh copy, drawn and updated after everything already in the scene, removed on its own
/// schedule. Effects have no physics and draw only from the visual random numbers, so pooling them
/// changes nothing the simulation does.
/// </remarks>
public sealed class ParticleFactory
{
    public const int SPARKS = 0;
    public const int SHIELD_PARTICLES = 1;
    public const int BOOST_PARTICLES = 2;
    public const int ROCKET_EXPLOSION = 3;
    public const int EMP_EXPLOSION = 4;

    private static readonly AppStatic<ParticleFactory> instance = new();

    // By effect kind; these paths begin with a lower-case "prefabs/", which resource lookup ignores.
    private static readonly string[] TemplatePaths =
    [
        "prefabs/vfx/sparks",
        "prefabs/vfx/shieldParticles",
        "prefabs/vfx/boostParticles",
        "prefabs/vfx/rocketExplosion",
        "prefabs/vfx/empExplosion",
    ];

    // Copies of each kind made when the factory is, so that play seldom has to build one: sparks come
    // several at a time (two for every hazard the shield deflects), the others one at a time.
    private static readonly int[] ReadyCopies = [12, 2, 2, 1, 2];

    private readonly Dictionary<int, Template> particles = [];
    private readonly Dictionary<int, TemplatePool> copies = [];

    private ParticleFactory()
    {
        if (instance.Value is not null)
        {
            throw new InvalidOperationException("Cannot reinstanciate ParticleFactory");
        }

        for (var kind = 0; kind < TemplatePaths.Length; kind++)
        {
            particles.Add(kind, LoadEffect(TemplatePaths[kind]));
            copies.Add(kind, new TemplatePool(particles[kind]));
        }

        for (var kind = 0; kind < TemplatePaths.Length; kind++)
        {
            copies[kind].Prepare(ReadyCopies[kind]);
        }

        // Published only once every template has loaded, so a failed load leaves no half-built factory.
        instance.Value = this;
    }

    public static ParticleFactory getInstance() => instance.Value ?? new ParticleFactory();

    /// <summary>Spawns a copy of an effect at a world position, removed after its duration plus its particles' lifetime.</summary>
    public ParticleEmitter Create(int type, Vec3 pos)
    {
        var copy = copies[type].Instantiate(pos);
        var effect = copy.GetComponent<ParticleEmitter>()
            ?? throw new InvalidOperationException($"The effect '{copy.Name}' lost its ParticleEmitter while it was being created.");
        copy.Destroy(effect.Duration + effect.StartLifetime);
        return effect;
    }

    private static Template LoadEffect(string path)
    {
        var template = Resources.LoadTemplate(path);
        if (!template.RootHas<ParticleEmitter>())
        {
            throw new InvalidOperationException($"The effect template '{path}' ({template.File}) has no ParticleEmitter on its root object; give the root one.");
        }

        return template;
    }
}
