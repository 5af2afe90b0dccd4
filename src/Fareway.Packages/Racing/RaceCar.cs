using Fareway.Packages.Vehicles;

namespace Fareway.Packages.Racing;

/// <summary>A racer's car on the track and what the manager tracks about it between physics steps.</summary>
public sealed class RaceCar
{
    public RaceCar(Racer racer, VehicleController controller, int gates)
    {
        Racer = racer;
        Controller = controller;
        GateSide = new float[gates];
        PrevSide = new float[gates];
    }

    public Racer Racer { get; }
    public VehicleController Controller { get; }
    public Engine.Transform Transform => Controller.transform;
    public RaceAI? Driver;
    /// <summary>Where it is along the centre line, and the segment the search starts from.</summary>
    public float Arc;
    public int Segment = -1;
    /// <summary>Metres to the right of the centre line.</summary>
    public float Lateral;
    /// <summary>Which side of each gate it was on after the last step.</summary>
    public readonly float[] GateSide;
    internal readonly float[] PrevSide;
    public float WrongWaySeconds, StuckSeconds, OffTrackSeconds;
}
