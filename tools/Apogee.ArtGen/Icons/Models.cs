/*
 * Places catalogue parts at x, y offsets around a hull that sits at 0, 0. An Assembly.Left entry
 * repeats the numbers of the entry before it, so the two have to be edited together. RocketIcons
 * takes such an Assembly and draws it on a badge.
 */
using Apogee.ArtGen.Core;

namespace Apogee.ArtGen.Icons;

/// <summary>
/// The five models assembled from their parts, every part at the common sprite scale. The numbers are
/// the attachment points the rocket factory uses too (see the README).
/// </summary>
internal static class Models
{
    public static Assembly Fast { get; } = new(
    [
        new(ArtCatalog.Canard, 138, 290, Scale: 0.62f),
        Assembly.Left(ArtCatalog.Canard, 138, 290, 0.62f),
        new(ArtCatalog.Booster, 90, 118),
        Assembly.Left(ArtCatalog.Booster, 90, 118),
        new(ArtCatalog.HullFast, 0, 0),
    ]);

    /// <summary>
    /// Gun and base share a turning point: the gun's pivot x of 16, scaled, gives 179.6 + 12.8 =
    /// 192.4, and the base's centre of 32 gives 166.8 + 25.6 = 192.4. Moving one means moving the
    /// other.
    /// </summary>
    public static Assembly Military { get; } = new(
    [
        new(ArtCatalog.BomberWing, 98, 196, Scale: 0.8f),
        Assembly.Left(ArtCatalog.BomberWing, 98, 196, 0.8f),
        new(ArtCatalog.HullMilitary, 0, 0),
        new(ArtCatalog.TurretGun, 179.6f, 164, Scale: 0.8f),
        Assembly.Left(ArtCatalog.TurretGun, 179.6f, 164, 0.8f),
        new(ArtCatalog.TurretBase, 166.8f, 215.2f, Scale: 0.8f),
        Assembly.Left(ArtCatalog.TurretBase, 166.8f, 215.2f, 0.8f),
    ]);

    /// <summary>
    /// The ram plate is 192 wide, so x = -32 puts its middle at 64, between the two panels.
    /// </summary>
    public static Assembly Bumper { get; } = new(
    [
        new(ArtCatalog.SolarPanel, 100, 176),
        Assembly.Left(ArtCatalog.SolarPanel, 100, 176),
        new(ArtCatalog.HullBumper, 0, 0),
        new(ArtCatalog.Bumper, -32, -10),
    ]);

    public static Assembly Energy { get; } = new(
    [
        new(ArtCatalog.EnergyBall, -4, 6, Scale: 1.3f),
        new(ArtCatalog.HullEnergy, 0, 0),
        new(ArtCatalog.EnergyBall, 136, 170, Scale: 1.3f),
        new(ArtCatalog.EnergyBall, -92, 262, Scale: 1.3f),
    ]);

    public static Assembly Emp { get; } = new(
    [
        new(ArtCatalog.SolarPanel, 100, 150),
        Assembly.Left(ArtCatalog.SolarPanel, 100, 150),
        new(ArtCatalog.SolarPanel, 100, 252),
        Assembly.Left(ArtCatalog.SolarPanel, 100, 252),
        new(ArtCatalog.HullEmp, 0, 0),
        new(ArtCatalog.EmpCannon, 32, -96),
    ]);
}
