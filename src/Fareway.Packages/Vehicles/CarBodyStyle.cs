namespace Fareway.Packages.Vehicles;

/// <summary>The shapes <see cref="CarFactory"/> can build: five everyday bodies, five low racers, five tall off-roaders.</summary>
public enum CarBodyStyle
{
    Sedan, Hatchback, Van, Estate, Coupe,
    RaceGT, Roadster, Wedge, Prototype, Muscle,
    OffRoader, Pickup, Utility, Suv, Jeep,
}
