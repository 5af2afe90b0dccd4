using System.Numerics;
using Fareway.Engine;

namespace Fareway.Packages.Vehicles;

/// <summary>
/// Drives its car along a route of points to the last one, slowing for corners and stopping on the spot.
/// Pure pursuit for the steering; speed is the lowest of the cruise speed, what each corner ahead allows
/// and what still lets the car stop at the end.
/// </summary>
public sealed class AutoDriver : Component
{
    public VehicleController? Car;
    public float CruiseSpeed = 14f;
    /// <summary>Sideways acceleration (m/s²) the driver accepts in corners: v = sqrt(a · r).</summary>
    public float CornerAccel = 5.5f;
    /// <summary>Share of the car's braking the plan counts on, leaving some in hand.</summary>
    public float BrakeShare = 0.5f;
    /// <summary>Within this distance (m) of the end, standing, the car has arrived.</summary>
    public float ArriveRadius = 1f;
    /// <summary>Metres to the right of the route the driver aims (negative: left), for passing or a wider line.</summary>
    public float LateralOffset;
    private const float BrakeRadius = 0.45f, MinLookAhead = 3f, MaxLookAhead = 18f, LookAheadPerSpeed = 0.45f;
    private const float CornerSpan = 10f;
    private const float MinTurnSpeed = 3f;
    private const float StuckSeconds = 1.5f, ReverseSeconds = 1.2f;

    private readonly List<Vector3> _points = new();
    private readonly List<float> _arc = new();
    private int _segment;
    private float _stuckTime, _reverseTime;

    public IReadOnlyList<Vector3> Route => _points;
    public bool Arrived { get; private set; }
    public bool HasRoute => _points.Count >= 2;
    /// <summary>Metres left along the route.</summary>
    public float RemainingDistance { get; private set; }
    public float TargetSpeed { get; private set; }
    /// <summary>Metres driven along the route so far.</summary>
    public float Along { get; private set; }
    /// <summary>
    /// Metres of clear road ahead along the route (a red light, a car in the way), asked every step;
    /// the car keeps to a speed it can stop in before that point. Null or infinity: nothing in the way.
    /// </summary>
    public Func<float>? ClearAhead;
    /// <summary>How far short of what is in the way the car comes to a stop.</summary>
    public float HoldShort = 1.5f;
    /// <summary>Whether the last step was held back by <see cref="ClearAhead"/>.</summary>
    public bool HeldUp { get; private set; }

    protected override void OnCreate() => Car ??= GetComponent<VehicleController>();

    /// <summary>Starts a new route from where the car stands through <paramref name="points"/>; the last is the target.</summary>
    public void SetRoute(IEnumerable<Vector3> points)
    {
        Car ??= GetComponent<VehicleController>();
        _points.Clear();
        _points.Add(MathUtil.Flat(transform.Position));
        foreach (var p in points)
        {
            var f = MathUtil.Flat(p);
            if (!float.IsFinite(f.X) || !float.IsFinite(f.Z)) { Log.Error($"AutoDriver '{name}': route point {p} ignored."); continue; }
            if (Vector3.DistanceSquared(f, _points[^1]) > 0.01f) _points.Add(f);
        }
        float s = MathUtil.ArcLengths(_points, _arc);
        _segment = 0;
        _stuckTime = _reverseTime = 0;
        Arrived = _points.Count < 2;
        RemainingDistance = s;
    }

    /// <summary>Backs the car up for a moment, whatever is ahead (to make room for a car that waits for this one).</summary>
    public void BackUp() => _reverseTime = ReverseSeconds;

    /// <summary>Forgets the route and hands the car back to the player.</summary>
    public void Clear()
    {
        _points.Clear();
        _arc.Clear();
        Arrived = false;
        if (Car != null) Car.ScriptedInput = null;
    }

    protected override void OnDisable()
    {
        if (Car != null) Car.ScriptedInput = null;
    }

    protected override void OnPhysicsStep()
    {
        if (Car == null || !HasRoute) return;
        if (Arrived)
        {
            Car.ScriptedInput = VehicleInput.Hold;
            return;
        }
        Car.ScriptedInput = Plan(Time.PhysicsStep);
    }

    private VehicleInput Plan(float dt)
    {
        if (_reverseTime > 0) return Pedals(Car!.ForwardSpeed, 0, 0, reverse: false, dt);
        var pos = MathUtil.Flat(transform.Position);
        var fwd = MathUtil.Flat(transform.Forward);
        fwd = fwd.LengthSquared() < 1e-8f ? Vector3.UnitZ : Vector3.Normalize(fwd);
        var right = new Vector3(fwd.Z, 0, -fwd.X);
        float v = Car!.ForwardSpeed;
        var end = _points[^1];
        float endDist = Vector3.Distance(pos, end);

        float along = Project(pos);
        Along = along;
        RemainingDistance = MathF.Max(0, _arc[^1] - along);

        if (endDist <= BrakeRadius || (endDist <= ArriveRadius && RemainingDistance < 0.05f))
        {
            if (MathF.Abs(v) < 0.05f) Arrived = true;
            TargetSpeed = 0;
            return new VehicleInput(0, 1, 0);
        }

        // Target speed: cruise, each corner ahead, and stopping at the end.
        float decel = MathF.Max(1f, Car.BrakeDecel * BrakeShare);
        float target = CruiseSpeed;
        float horizon = v * v / (2 * decel) + 30f;
        for (int i = _segment + 1; i < _points.Count - 1; i++)
        {
            float dv = _arc[i] - along;
            if (dv > horizon) break;
            // Measured over a fixed span either side, so a sharp corner between long straights reads as sharp.
            float r = CircumRadius(PointAtArc(_arc[i] - CornerSpan), _points[i], PointAtArc(_arc[i] + CornerSpan));
            float va = MathF.Sqrt(CornerAccel * r);
            target = MathF.Min(target, MathF.Sqrt(va * va + 2 * decel * MathF.Max(0, dv)));
        }
        float toStop = MathF.Max(0, RemainingDistance - BrakeRadius * 0.5f);
        target = MathF.Min(target, MathF.Sqrt(2 * decel * toStop));
        // Creep the last metres so the stop lands on the spot.
        target = MathF.Min(target, 0.8f * RemainingDistance + 0.4f);
        HeldUp = false;
        if (ClearAhead != null)
        {
            float clear = ClearAhead() - HoldShort;
            if (clear < float.MaxValue / 2)
            {
                float hold = clear <= 0 ? 0 : MathF.Sqrt(2 * MathF.Max(1f, Car.BrakeDecel * 0.7f) * clear);
                if (hold < target)
                {
                    target = hold;
                    HeldUp = true;
                }
                if (clear <= 0)
                {
                    TargetSpeed = 0;
                    _stuckTime = 0;
                    return new VehicleInput(0, 1, 0);
                }
            }
        }
        TargetSpeed = target;

        // End behind the nose and close: back up to it.
        var toEnd = end - pos;
        bool endBehind = Vector3.Dot(toEnd, fwd) < 0 && endDist < 8f && RemainingDistance < 8f;

        float lookAhead = Math.Clamp(MinLookAhead + LookAheadPerSpeed * MathF.Abs(v), MinLookAhead, MaxLookAhead);
        var aim = endBehind ? end : OffsetAim(along + lookAhead);
        var d = aim - pos;
        float ld = MathF.Max(0.5f, d.Length());
        float alpha = MathF.Atan2(Vector3.Dot(d, right), Vector3.Dot(d, fwd));
        float steer;
        if (endBehind)
        {
            // Reversing: the tail leads, so the wheel turns the other way.
            float back = MathF.Atan2(Vector3.Dot(d, right), -Vector3.Dot(d, fwd));
            steer = -Math.Clamp(back / (VehicleController.MaxSteerDegrees * MathUtil.Deg2Rad), -1f, 1f);
            float vt = MathF.Min(2.5f, 0.8f * endDist + 0.3f);
            return Pedals(-v, vt, steer, reverse: true, dt);
        }
        // Still turning out of a corner: no faster than the arc being steered allows, or the car runs wide.
        float arc = ld / (2 * MathF.Max(1e-3f, MathF.Abs(MathF.Sin(alpha))));
        target = MathF.Min(target, MathF.Max(MinTurnSpeed, MathF.Sqrt(CornerAccel * arc)));
        TargetSpeed = target;
        float delta = MathF.Atan(2 * VehicleController.Wheelbase * MathF.Sin(alpha) / ld);
        steer = Math.Clamp(delta / MathF.Max(0.05f, VehicleController.SteerLimit(MathF.Abs(v))), -1f, 1f);
        return Pedals(v, target, steer, reverse: false, dt);
    }

    private VehicleInput Pedals(float v, float target, float steer, bool reverse, float dt)
    {
        if (_reverseTime > 0)
        {
            // Backing out of a wall it ran into.
            _reverseTime -= dt;
            return new VehicleInput(-0.6f, 0, -steer);
        }
        float err = target - v;
        float throttle = err > -0.2f ? Math.Clamp(0.25f + err * 0.5f, 0f, 1f) : 0f;
        float brake = err < -0.6f ? Math.Clamp(-err * 0.4f, 0f, 1f) : 0f;
        if (throttle > 0.3f && MathF.Abs(v) < 0.3f) _stuckTime += dt; else _stuckTime = 0;
        if (_stuckTime > StuckSeconds)
        {
            _stuckTime = 0;
            _reverseTime = ReverseSeconds;
        }
        return new VehicleInput(reverse ? -throttle : throttle, brake, steer);
    }

    /// <summary>Arc length of the car's position along the route; moves the current segment forward.</summary>
    private float Project(Vector3 pos)
    {
        float best = float.MaxValue, bestArc = _arc[_segment];
        int bestSeg = _segment;
        // Look a few segments ahead only, so a route that crosses itself is followed in order.
        for (int i = _segment; i < _points.Count - 1 && i <= _segment + 3; i++)
        {
            float dist = MathUtil.NearestOnSegment(pos, _points[i], _points[i + 1], out float u);
            if (dist < best - 1e-4f)
            {
                best = dist;
                bestSeg = i;
                bestArc = _arc[i] + (_arc[i + 1] - _arc[i]) * u;
            }
        }
        _segment = bestSeg;
        return bestArc;
    }

    /// <summary>The route point at arc <paramref name="s"/>, moved sideways by <see cref="LateralOffset"/>.</summary>
    private Vector3 OffsetAim(float s)
    {
        var p = PointAt(s);
        if (LateralOffset == 0 || s >= _arc[^1]) return p;
        var dir = PointAt(s + 1f) - PointAt(s - 1f);
        if (dir.LengthSquared() < 1e-6f) return p;
        dir = Vector3.Normalize(dir);
        return p + new Vector3(dir.Z, 0, -dir.X) * LateralOffset;
    }

    private Vector3 PointAt(float s)
    {
        if (s >= _arc[^1]) return _points[^1];
        int i = Math.Max(0, _segment);
        while (i < _points.Count - 2 && _arc[i + 1] < s) i++;
        float len = _arc[i + 1] - _arc[i];
        float u = len < 1e-6f ? 0 : (s - _arc[i]) / len;
        return Vector3.Lerp(_points[i], _points[i + 1], Math.Clamp(u, 0f, 1f));
    }

    /// <summary>The point at arc length <paramref name="s"/> along the whole route (clamped to its ends).</summary>
    public Vector3 PointAtArc(float s)
    {
        if (s <= 0) return _points[0];
        if (s >= _arc[^1]) return _points[^1];
        int i = _arc.BinarySearch(s);
        if (i >= 0) return _points[i];
        i = ~i - 1;
        float len = _arc[i + 1] - _arc[i];
        return Vector3.Lerp(_points[i], _points[i + 1], len < 1e-6f ? 0 : (s - _arc[i]) / len);
    }

    /// <summary>Radius of the circle through three points (huge for a straight line).</summary>
    public static float CircumRadius(Vector3 a, Vector3 b, Vector3 c)
    {
        float ab = Vector3.Distance(a, b), bc = Vector3.Distance(b, c), ca = Vector3.Distance(c, a);
        float area2 = MathF.Abs((b.X - a.X) * (c.Z - a.Z) - (b.Z - a.Z) * (c.X - a.X));
        if (area2 < 1e-6f) return 1e6f;
        return ab * bc * ca / (2f * area2);
    }
}
