namespace Apogee.AudioGen.Sfx;

/// <summary>The eleven effects the game plays, in the order of its sound ids.</summary>
internal static class SoundEffects
{
    public static IReadOnlyList<ISoundEffect> All { get; } =
    [
        new Impact(),
        new Explosion(),
        new ShieldActivation(),
        new Boost(),
        new MaxRepousse(),
        new Fire(),
        new ShieldReflectionImpact(),
        new BoostReady(),
        new Achievement(),
        new FireEmp(),
        new EmpExplosion(),
    ];
}
