using System.Numerics;
using BenchmarkDotNet.Attributes;
using Fareway.Engine;
using Fareway.Packages.Vehicles;

namespace Fareway.Bench;

/// <summary>
/// 50 driven cars in a city of 2,000 static building colliders. One physics step (every car's driving step,
/// then bodies and contacts) should stay within 0.5 ms; the whole frame is measured beside it.
/// </summary>
[MemoryDiagnoser]
public class VehicleBench
{
    private const int Cars = 50, Buildings = 2000, Columns = 50;
    private const float Block = 14f;
    private Runtime _runtime = null!;
    private readonly List<VehicleController> _cars = new();

    [GlobalSetup]
    public void Setup()
    {
        Log.ToConsole = false;
        _runtime = new Runtime(new NullBackend());
        for (int i = 0; i < Buildings; i++)
        {
            var b = new GameObject("building" + i);
            b.Transform.Position = new Vector3(i % Columns * Block, 6, i / Columns * Block);
            b.AddComponent<BoxCollider>().Size = new Vector3(8, 12, 8);
        }
        for (int i = 0; i < Cars; i++)
        {
            // In the streets between blocks, heading along them, each with its own gentle curve.
            var pos = new Vector3(Block / 2 + i % 10 * Block * 2, 0, Block / 2 + i / 10 * Block * 3);
            var go = CarFactory.Build("car" + i, Color.Hex(0x3182CE), pos, i % 4 * 90, (CarBodyStyle)(i % 5));
            var car = go.GetRequired<VehicleController>();
            car.EngineRunningAtStart = true;
            car.PlayerControlled = false;
            car.ScriptedInput = new VehicleInput(0.7f, 0, (i % 7 - 3) * 0.1f);
            _cars.Add(car);
        }
        // Past the starts, into the steady state with cars against walls.
        for (int i = 0; i < 300; i++) _runtime.Step(0.02f);
        foreach (var car in _cars) car.fuelTank = car.fuelTankCapacity;
    }

    [Benchmark]
    public void PhysicsStep50Cars()
    {
        _runtime.MakeCurrent();
        foreach (var car in _cars) car.InvokePhysicsStep();
        _runtime.Physics.Step(Time.PhysicsStep);
    }

    [Benchmark]
    public void Frame50Cars()
    {
        _runtime.MakeCurrent();
        _runtime.Step(0.02f);
    }
}
