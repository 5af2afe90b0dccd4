using System.Numerics;
using Fareway.Engine;

namespace Fareway.Packages.Vehicles;

/// <summary>Hits: speed lost, the car's own damage with visible dents, and the crash and engine sounds.</summary>
public partial class VehicleController
{
    /// <summary>Share of the top speed a fully damaged car loses.</summary>
    public const float DamageSpeedLoss = 0.25f;
    /// <summary>Closing speeds (m/s) below these are knocks: no sound, no damage.</summary>
    public const float SoundImpactSpeed = 1f, DamageImpactSpeed = 2f;
    public const float DamagePerImpactSpeed = 3f, FrontalFactor = 1.5f;
    /// <summary>Angles of a hit (degrees off the obstacle's surface): up to the first the car slides along, from the second it stops.</summary>
    public const float GlanceDegrees = 30f, HeadOnDegrees = 65f;
    /// <summary>Share of the sliding speed a glancing hit scrubs off.</summary>
    public const float GlanceScrub = 0.08f;
    private const float DentRadius = 0.75f, MaxDentDepth = 0.22f, DentPerImpactSpeed = 0.012f, MaxDentStep = 0.14f;

    /// <summary>The car's own damage, 0..100.</summary>
    public float Damage { get; private set; }
    /// <summary>The body whose vertices take the dents (a copy is dented; the shared mesh is untouched).</summary>
    public MeshRenderer? DentBody;
    /// <summary>Clips for the sounds; generated ones are used when none is given.</summary>
    public AudioClip? EngineClip, CrashClip;
    public AudioSource? EngineSound, CrashSound;
    public float EngineVolume = 0.6f;

    /// <summary>Raised on every hit loud enough to hear, with the closing speed in m/s.</summary>
    public event Action<Collision, float>? Crashed;

    private Mesh? _undentedBody;

    protected override void OnCollision(Collision contact)
    {
        if (_body == null) return;
        float impact = contact.RelativeSpeed;
        if (!float.IsFinite(impact)) return;
        if (!_body.IsKinematic) Deflect(impact, turn: contact.Collider is BoxCollider box && MetFace(box, contact.Normal));
        if (impact < SoundImpactSpeed) return;

        if (impact >= DamageImpactSpeed)
        {
            var localNormal = transform.InverseTransformDirection(contact.Normal);
            bool frontal = localNormal.Z < -0.7f;
            Damage = MathF.Min(100f, Damage + (impact - DamageImpactSpeed) * DamagePerImpactSpeed * (frontal ? FrontalFactor : 1f));
            Dent(-localNormal, MathF.Min(MaxDentStep, impact * DentPerImpactSpeed));
        }
        PlayCrash(impact);
        Crashed?.Invoke(contact, impact);
    }

    /// <summary>
    /// After the contact took away the motion into the obstacle: a glancing hit turns the car to run along
    /// it and keeps most of the speed, a head-on hit stops it, and between the two the car keeps less the
    /// squarer it hit. Only a wall or a car turns the car; a pole just pushes it aside.
    /// </summary>
    private void Deflect(float closing, bool turn)
    {
        var v = _body!.Velocity;
        var along = new Vector3(v.X, 0, v.Z);
        float sliding = along.Length();
        float incidence = MathF.Atan2(closing, sliding) * MathUtil.Rad2Deg;
        if (incidence >= HeadOnDegrees || sliding < 0.05f)
        {
            _body.Velocity = new Vector3(0, v.Y, 0);
            return;
        }
        float share = incidence <= GlanceDegrees || !turn ? 1f - GlanceScrub
            : (1f - GlanceScrub) * (HeadOnDegrees - incidence) / (HeadOnDegrees - GlanceDegrees);
        along /= sliding;
        var fwd = MathUtil.Flat(transform.Forward);
        if (turn && fwd.LengthSquared() > 1e-8f)
        {
            fwd = Vector3.Normalize(fwd);
            // Nose or tail, whichever leads, turns to the obstacle's line; a car sliding sideways into it keeps its heading.
            var heading = Vector3.Dot(fwd, along) >= 0 ? along : -along;
            if (MathF.Acos(Math.Clamp(Vector3.Dot(fwd, heading), -1f, 1f)) * MathUtil.Rad2Deg < HeadOnDegrees)
                transform.Rotation = MathUtil.YawRotation(MathUtil.Yaw(heading));
        }
        _body.Velocity = along * sliding * share + new Vector3(0, v.Y, 0);
    }

    /// <summary>
    /// True when the contact's normal is square to one of the box's sides: the car met a wall or a car's flank.
    /// Round a corner the normal leans, and the car is pushed aside as by a pole, keeping its heading.
    /// </summary>
    private static bool MetFace(BoxCollider box, Vector3 normal)
    {
        var n = MathUtil.Flat(normal);
        if (n.LengthSquared() < 1e-8f) return true;
        n = Vector3.Normalize(n);
        var side = MathUtil.Flat(box.transform.TransformDirection(Vector3.UnitX));
        if (side.LengthSquared() < 1e-8f) return true;
        float c = MathF.Abs(Vector3.Dot(n, Vector3.Normalize(side)));
        // Square to the X side or to the Z side (then it is square-on to X's perpendicular).
        return c > FaceCos || c < MathF.Sqrt(1 - FaceCos * FaceCos);
    }

    private static readonly float FaceCos = MathF.Cos(3f * MathUtil.Deg2Rad);

    private void RepairDamage()
    {
        Damage = 0;
        if (_undentedBody != null && DentBody != null) DentBody.Mesh = _undentedBody;
        _undentedBody = null;
    }

    /// <summary>Pushes the body in around where a hit from <paramref name="towardsHit"/> (car frame) landed.</summary>
    private void Dent(Vector3 towardsHit, float depth)
    {
        if (DentBody == null || depth <= 0) return;
        towardsHit.Y = 0;
        if (towardsHit.LengthSquared() < 1e-6f) return;
        towardsHit = Vector3.Normalize(towardsHit);

        // Where the ray from the car's centre along the hit direction leaves its box.
        var box = GetComponent<BoxCollider>();
        var centre = box?.Center ?? new Vector3(0, 0.7f, 0);
        var half = (box?.Size ?? new Vector3(1.8f, 1.4f, 4.4f)) * 0.5f;
        float tx = MathF.Abs(towardsHit.X) > 1e-4f ? half.X / MathF.Abs(towardsHit.X) : float.MaxValue;
        float tz = MathF.Abs(towardsHit.Z) > 1e-4f ? half.Z / MathF.Abs(towardsHit.Z) : float.MaxValue;
        var hitLocal = centre + towardsHit * MathF.Min(tx, tz);

        var bodyT = DentBody.transform;
        var hitOnBody = bodyT.InverseTransformPoint(transform.TransformPoint(hitLocal));
        var inward = bodyT.InverseTransformDirection(transform.TransformDirection(-towardsHit));

        _undentedBody ??= DentBody.Mesh;
        var original = _undentedBody;
        var current = DentBody.Mesh;
        var pos = (Vector3[])current.Positions.Clone();
        var colors = current.Colors != null ? (Color[])current.Colors.Clone() : Enumerable.Repeat(Color.White, pos.Length).ToArray();
        bool changed = false;
        for (int i = 0; i < pos.Length; i++)
        {
            var d = pos[i] - hitOnBody;
            d.Y *= 0.7f;
            float dist = d.Length();
            if (dist >= DentRadius) continue;
            float w = 1f - dist / DentRadius;
            w *= w;
            var moved = pos[i] + inward * depth * w;
            var offset = moved - original.Positions[i];
            if (offset.Length() > MaxDentDepth) moved = original.Positions[i] + Vector3.Normalize(offset) * MaxDentDepth;
            pos[i] = moved;
            // Scuffed paint where it bent.
            colors[i] = Color.Lerp(colors[i], new Color(0.35f, 0.33f, 0.3f, colors[i].A), w * 0.3f);
            changed = true;
        }
        if (!changed) return;
        DentBody.Mesh = new Mesh(original.Name + " (dented)", pos, FaceNormals(pos, current.Indices, current.Normals),
            current.UVs, current.Indices, colors);
    }

    /// <summary>Per-vertex normals from the triangles, so a dent catches the light.</summary>
    private static Vector3[] FaceNormals(Vector3[] pos, int[] idx, Vector3[] fallback)
    {
        var n = new Vector3[pos.Length];
        for (int i = 0; i + 2 < idx.Length; i += 3)
        {
            int a = idx[i], b = idx[i + 1], c = idx[i + 2];
            var fn = Vector3.Cross(pos[b] - pos[a], pos[c] - pos[a]);
            n[a] += fn;
            n[b] += fn;
            n[c] += fn;
        }
        for (int i = 0; i < n.Length; i++)
            n[i] = n[i].LengthSquared() > 1e-12f ? Vector3.Normalize(n[i]) : fallback[i];
        return n;
    }

    private void SetUpSounds()
    {
        if (EngineSound == null)
        {
            EngineSound = gameObject.AddComponent<AudioSource>();
            EngineSound.Group = AudioGroup.Engine;
        }
        EngineSound.Clip ??= EngineClip ?? VehicleSounds.EngineLoop;
        EngineSound.Loop = true;
        if (CrashSound == null) CrashSound = gameObject.AddComponent<AudioSource>();
        CrashSound.Clip ??= CrashClip ?? VehicleSounds.Crash;
        CrashSound.Loop = false;
    }

    private void PlayCrash(float impact)
    {
        if (CrashSound == null) return;
        if (CrashClip != null) CrashSound.Clip = CrashClip;
        CrashSound.Volume = Math.Clamp(impact / 12f, 0.15f, 1f);
        CrashSound.Pitch = 1.1f - 0.35f * Math.Clamp(impact / 20f, 0f, 1f);
        CrashSound.Play();
    }

    private void UpdateEngineSound()
    {
        var s = EngineSound;
        if (s == null) return;
        if (!EngineRunning)
        {
            if (s.IsPlaying) s.Stop();
            return;
        }
        if (!s.IsPlaying && s.IsActiveAndEnabled) s.Play();
        float share = (Drivetrain.Rpm - Drivetrain.IdleRpm) / (Drivetrain.RedlineRpm - Drivetrain.IdleRpm);
        s.Pitch = 0.55f + 1.45f * Math.Clamp(share, 0f, 1f);
        s.Volume = EngineVolume * (0.55f + 0.45f * MathF.Abs(LastInput.Throttle));
    }
}
