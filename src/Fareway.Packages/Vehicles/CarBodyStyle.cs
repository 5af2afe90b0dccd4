namespace Fareway.Packages.Vehicles;

/// <summary>The shapes <see cref="CarFactory"/> can build.</summary>
public enum CarBodyStyle { Sedan, Hatchback, Van, Estate, Coupe }
