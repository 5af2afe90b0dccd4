using Fareway.Engine;

namespace Fareway.Scenes.Traffic;

/// <summary>
/// One traffic car. <see cref="TrafficSystem"/> drives it; the car itself only notices being hit by the
/// taxi: it stops with its hazard lamps flashing and drives on a few seconds later.
/// </summary>
public sealed class TrafficCar : Component
{
    public const string PlayerTag = "Player";
    public const float HazardSeconds = 5f;

    public int Id;
    public TrafficBody Body;
    public float HalfLength, HalfWidth;
    public MeshRenderer? BodyRenderer, LampRenderer;
    public Rigidbody? Rb;

    /// <summary>The stretch being driven and how far along it the car's centre is.</summary>
    public LanePiece? Piece;
    public float S;
    public float Speed;
    public float DesiredSpeed = 12f;
    /// <summary>The nodes of the drive: on a street q0 → q1 with q2 next; through a junction q0 → q1 → q2, q3 after.</summary>
    internal readonly int[] Q = new int[4];
    /// <summary>Game time until which the car stands with its hazard lamps on after a knock.</summary>
    public double HazardUntil;
    /// <summary>Seconds the car has stood still.</summary>
    public float StillFor;
    /// <summary>What held the car up in the last step: -1 nothing, -2 the taxi, -3 a signal or a give-way, -4 a person, else a car's id.</summary>
    public int Leader = -1;
    /// <summary>Metres to the left of its lane, while it goes round a taxi that will not move.</summary>
    public float Offset;
    /// <summary>Going round: out into the oncoming lane until it is <see cref="PassEnd"/> metres along its street.</summary>
    public bool Passing;
    internal float PassEnd;
    internal float BackOffLeft;
    internal bool BackedOff;
    public bool Braking;
    /// <summary>Where the car stands and the way it faces, kept as it is posed (cheaper than asking its transform).</summary>
    public System.Numerics.Vector3 Pos, Fwd = System.Numerics.Vector3.UnitZ;

    public bool HazardsOn => Time.Now < HazardUntil;

    protected override void OnCollision(Collision contact)
    {
        if (!contact.Collider.gameObject.CompareTag(PlayerTag)) return;
        // Knocks while it already stands do not hold it longer: it drives on, out of a taxi that keeps nudging it.
        if (!HazardsOn) HazardUntil = Time.Now + HazardSeconds;
        Speed = 0;
    }
}
