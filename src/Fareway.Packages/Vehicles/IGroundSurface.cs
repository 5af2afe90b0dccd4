namespace Fareway.Packages.Vehicles;

/// <summary>Height of the drivable surface under a point: the road at 0, raised pavements above it, with the kerbs as short ramps.</summary>
public interface IGroundSurface
{
    float HeightAt(float x, float z);
}
