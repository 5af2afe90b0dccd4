namespace Fareway.Packages.Racing;

/// <summary>
/// The rules of one race, free of cars and scenes: gates crossed, laps, the race types' clocks and removals,
/// and the order of the racers. The race manager feeds it what the cars do; tests feed it directly.
/// </summary>
public sealed class RaceSession
{
    public const float CheckpointStartClock = 40f;
    public const float EliminationPerRacer = 1.5f;
    public static readonly float[] EliminationRounds = [30f, 20f, 10f];
    /// <summary>Drift: a slide starts above this slip (rad) and speed (m/s) and ends below the lower slip.</summary>
    public const float DriftMinSpeed = 10f, DriftStartSlip = 0.12f, DriftEndSlip = 0.06f, DriftMaxSlip = MathF.PI / 2;
    public const float DriftChainSeconds = 1.5f;
    /// <summary>Points a second for each degree of slide at each km/h, per hundred.</summary>
    public const float DriftPointScale = 10f;
    public const int DriftMaxCombo = 6;
    /// <summary>Seconds the others get to finish once the first racer is across the line.</summary>
    public const float FinishGrace = 60f;

    private readonly List<Racer> _racers;
    private int _knockedLap;
    private int _eliminationRound;
    private double _firstFinish = double.NaN;

    public RaceSession(RaceType type, int laps, int gateCount, float lapLength, IEnumerable<Racer> racers,
        float checkpointBonus = 15f)
    {
        if (gateCount < 2) throw new ArgumentException("A race needs at least two gates.");
        Type = type;
        TotalLaps = Math.Max(1, laps);
        GateCount = gateCount;
        LapLength = lapLength;
        CheckpointBonus = checkpointBonus;
        _racers = racers.ToList();
        // The timers read their starting figures on the grid, as they will at the start, not zero.
        StartTimers();
    }

    public RaceType Type { get; }
    public int TotalLaps { get; }
    public int GateCount { get; }
    public float LapLength { get; }
    public float CheckpointBonus { get; }
    public IReadOnlyList<Racer> Racers => _racers;
    /// <summary>Seconds since the start.</summary>
    public double Time { get; private set; }
    public bool Started { get; private set; }
    public bool Over { get; private set; }
    /// <summary>Seconds until the next elimination.</summary>
    public float EliminationLeft { get; private set; }

    /// <summary>Something the HUD may tell: a racer out, a lap time, a checkpoint bonus.</summary>
    public event Action<Racer, string>? Announced;
    public event Action<Racer>? LapCompleted;
    public event Action<Racer>? RacerFinished;

    public void Begin()
    {
        Started = true;
        StartTimers();
        CheckOver();
    }

    private void StartTimers()
    {
        foreach (var r in _racers) r.Clock = CheckpointStartClock;
        if (Type == RaceType.Elimination) EliminationLeft = NextEliminationSpan();
    }

    /// <summary>Advances the race clock and the race types' timers.</summary>
    public void Tick(float dt)
    {
        if (!Started || Over) return;
        Time += dt;
        if (Type == RaceType.Checkpoints)
            foreach (var r in _racers)
            {
                if (!r.Running) continue;
                r.Clock -= dt;
                if (r.Clock <= 0)
                {
                    r.Clock = 0;
                    Remove(r, "ran out of time");
                }
            }
        if (Type == RaceType.Elimination)
        {
            EliminationLeft -= dt;
            if (EliminationLeft <= 0) Eliminate();
        }
        if (!double.IsNaN(_firstFinish) && Time - _firstFinish >= FinishGrace) EndNow();
        CheckOver();
    }

    /// <summary>The racer crossed gate <paramref name="gate"/> going forward; false when it was not the next gate.</summary>
    public bool Gate(Racer r, int gate, float speedKmh = 0)
    {
        if (!r.Running || Over) return false;
        if (gate != r.NextGate) return false;
        r.NextGate = (gate + 1) % GateCount;
        r.LastGate = gate;
        r.Fraction = 0;
        if (!r.Started)
        {
            // Leaving the grid: the race is on, no lap yet.
            r.Started = true;
            return true;
        }
        r.GatesPassed++;
        if (Type == RaceType.Checkpoints) r.Clock += CheckpointBonus;
        if (Type == RaceType.SpeedTrap && IsTrap?.Invoke(gate) == true) r.TrapSum += speedKmh;
        if (gate == 0) CompleteLap(r);
        CheckOver();
        return true;
    }

    /// <summary>Which gates are speed traps (the track decides).</summary>
    public Func<int, bool>? IsTrap;

    private void CompleteLap(Racer r)
    {
        r.Laps++;
        r.LastLap = Time - r.LapStart;
        if (double.IsNaN(r.BestLap) || r.LastLap < r.BestLap) r.BestLap = r.LastLap;
        r.LapStart = Time;
        LapCompleted?.Invoke(r);
        if (Type == RaceType.LapKnockout) Knockouts();
        if (r.Running && Type != RaceType.Elimination && r.Laps >= TotalLaps) Finish(r, Time);
    }

    /// <summary>Knockout: once every racer still in but one has completed a lap, that one is out.</summary>
    private void Knockouts()
    {
        while (true)
        {
            var inRace = _racers.Where(x => !x.Out).ToList();
            if (inRace.Count < 2) break;
            int k = _knockedLap + 1;
            var behind = inRace.Where(x => x.Laps < k).ToList();
            if (behind.Count > 1) break;
            _knockedLap = k;
            if (behind.Count == 1) Remove(behind[0], $"knocked out on lap {k}");
        }
        var left = _racers.Where(x => !x.Out).ToList();
        if (left.Count == 1 && left[0].Running) Finish(left[0], Time);
    }

    private void Eliminate()
    {
        var running = Standings().Where(x => x.Running).ToList();
        if (running.Count >= 2) Remove(running[^1], "eliminated");
        _eliminationRound++;
        running = _racers.Where(x => x.Running).ToList();
        if (running.Count == 1) Finish(running[0], Time);
        EliminationLeft = NextEliminationSpan();
    }

    private float NextEliminationSpan() =>
        EliminationRounds[Math.Min(_eliminationRound, EliminationRounds.Length - 1)] +
        EliminationPerRacer * _racers.Count(x => x.Running);

    /// <summary>Drift scoring from one physics step of the racer's slide.</summary>
    public void Drift(Racer r, float speed, float slip, float dt)
    {
        if (Type != RaceType.Drift || !r.Running || !Started || Over) return;
        float b = MathF.Abs(slip);
        if (!r.Drifting)
        {
            if (speed > DriftMinSpeed && b > DriftStartSlip && b < DriftMaxSlip)
            {
                r.Drifting = true;
                r.DriftCombo = r.ChainOpen && r.SinceDrift <= DriftChainSeconds ? Math.Min(r.DriftCombo + 1, DriftMaxCombo) : 1;
            }
            else
            {
                r.SinceDrift += dt;
                if (r.SinceDrift > DriftChainSeconds) r.ChainOpen = false;
                return;
            }
        }
        else if (b < DriftEndSlip || speed < DriftMinSpeed || b >= DriftMaxSlip)
        {
            r.Drifting = false;
            r.ChainOpen = true;
            r.SinceDrift = 0;
            return;
        }
        r.DriftPoints += DriftPointScale * b * (180f / MathF.PI) * speed * 3.6f / 100f * r.DriftCombo * dt;
    }

    /// <summary>A hit ends any slide and the chain of slides.</summary>
    public void Impact(Racer r)
    {
        r.Drifting = false;
        r.ChainOpen = false;
        r.DriftCombo = 1;
    }

    public void Finish(Racer r, double time)
    {
        if (!r.Running) return;
        r.Finished = true;
        r.FinishTime = time;
        if (double.IsNaN(_firstFinish)) _firstFinish = Time;
        RacerFinished?.Invoke(r);
        CheckOver();
    }

    /// <summary>Takes a racer out of the race (knocked out, eliminated, out of time, retired).</summary>
    public void Remove(Racer r, string why)
    {
        if (!r.Running) return;
        r.Out = true;
        r.OutTime = Time;
        r.Drifting = false;
        Announced?.Invoke(r, why);
        CheckOver();
    }

    /// <summary>Ends the race now: racers still going get a finish time from their pace over the distance left.</summary>
    public void EndNow()
    {
        foreach (var r in Standings().ToList())
        {
            if (!r.Running) continue;
            if (Type == RaceType.Elimination || Type == RaceType.LapKnockout && r.Laps < _knockedLap)
            {
                Finish(r, Time);
                continue;
            }
            float gatesLeft = MathF.Max(0, TotalLaps * GateCount - r.Progress);
            float metresLeft = gatesLeft * LapLength / GateCount;
            float pace = Time > 1 ? MathF.Max(5f, r.Distance / (float)Time) : 5f;
            r.Estimated = true;
            Finish(r, Time + metresLeft / pace);
        }
        CheckOver();
    }

    private void CheckOver()
    {
        if (Started && !Over && _racers.All(x => !x.Running)) Over = true;
    }

    /// <summary>The racers in race order: the standings at the end, the positions during the race.</summary>
    public List<Racer> Standings()
    {
        var list = _racers.ToList();
        list.Sort(Compare);
        return list;
    }

    public int PositionOf(Racer r) => Standings().IndexOf(r) + 1;

    private int Compare(Racer a, Racer b)
    {
        int c = Group(a).CompareTo(Group(b));
        if (c != 0) return c;
        if (Type == RaceType.Drift && !a.Out)
        {
            c = b.DriftPoints.CompareTo(a.DriftPoints);
            if (c != 0) return c;
        }
        if (Type == RaceType.SpeedTrap && !a.Out)
        {
            c = b.TrapSum.CompareTo(a.TrapSum);
            if (c != 0) return c;
        }
        if (a.Finished && b.Finished) c = a.FinishTime.CompareTo(b.FinishTime);
        else if (a.Out && b.Out) c = b.OutTime.CompareTo(a.OutTime);
        if (c != 0) return c;
        c = b.Progress.CompareTo(a.Progress);
        if (c == 0 && a.Finished != b.Finished) c = a.Finished ? -1 : 1;
        return c != 0 ? c : a.Grid.CompareTo(b.Grid);
    }

    private int Group(Racer r)
    {
        // Scored races rank everyone still in by score; the others put finishers ahead of those still going.
        if (r.Out) return 2;
        if (Type is RaceType.Drift or RaceType.SpeedTrap) return 0;
        return r.Finished ? 0 : 1;
    }

    /// <summary>A time as minutes, seconds and hundredths: "01:23:45".</summary>
    public static string FormatTime(double seconds)
    {
        if (double.IsNaN(seconds) || seconds < 0) return "--:--:--";
        long cs = (long)Math.Round(seconds * 100);
        return $"{cs / 6000:00}:{cs / 100 % 60:00}:{cs % 100:00}";
    }

    /// <summary>Reads a time written by <see cref="FormatTime"/>; false for anything else.</summary>
    public static bool TryParseTime(string? text, out double seconds)
    {
        seconds = 0;
        if (string.IsNullOrEmpty(text)) return false;
        var parts = text.Split(':');
        if (parts.Length != 3) return false;
        if (!int.TryParse(parts[0], out int m) || !int.TryParse(parts[1], out int s) || !int.TryParse(parts[2], out int h)) return false;
        if (m < 0 || s is < 0 or > 59 || h is < 0 or > 99) return false;
        seconds = m * 60 + s + h / 100.0;
        return true;
    }
}
