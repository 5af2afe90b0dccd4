using System.Numerics;

namespace Fareway.Engine;

/// <summary>
/// Contacts on a flat city: bodies move by their velocity, overlaps are found through a uniform grid of
/// the static colliders, solids are pushed apart on the ground plane, triggers report enter, stay and exit.
/// </summary>
public sealed class PhysicsWorld
{
    public const float CellSize = 16f;
    public const int AllLayers = ~0;
    /// <summary>
    /// Solids that part and touch again within this many seconds are still the same contact: a car scraping
    /// along a wall is pushed out and drifts back in every other step, and that is one brush, not dozens.
    /// </summary>
    public const float RejoinSeconds = 0.5f;

    private readonly Runtime _runtime;
    private readonly List<Collider> _static = new();
    private readonly List<Collider> _dynamic = new();
    private readonly List<Rigidbody> _bodies = new();
    // Statics whose transform changed or that were switched on or off since the last refresh.
    private readonly List<Collider> _moved = new();
    private readonly Dictionary<long, List<Collider>> _grid = new(PackedKeys.Instance);
    private readonly List<List<Collider>> _cellPool = new();
    private bool _gridDirty = true;
    private int _nextId = 1;
    private int _queryStamp;
    private int[] _stamps = new int[64];

    private HashSet<long> _touching = new(PackedKeys.Instance), _touchingNext = new(PackedKeys.Instance);
    private readonly Dictionary<long, (Collider A, Collider B)> _pairs = new(PackedKeys.Instance);
    private readonly List<Collider> _sweep = new();
    private bool _sweepDirty = true;
    private bool _inContacts;
    private readonly Dictionary<long, double> _partedAt = new(PackedKeys.Instance);
    private readonly List<long> _expired = new();
    private double _clock;

    internal PhysicsWorld(Runtime runtime) => _runtime = runtime;

    public static PhysicsWorld Current => Runtime.Require().Physics;

    public int StaticCount => _static.Count;
    public int DynamicCount => _dynamic.Count;

    internal void Add(Collider c)
    {
        c.Id = _nextId++;
        if (c.Id >= _stamps.Length) Array.Resize(ref _stamps, Math.Max(_stamps.Length * 2, c.Id + 1));
        Classify(c);
    }

    internal void Add(Rigidbody rb)
    {
        // Bodies take no grid stamp, so they need no id of the colliders' sequence.
        _bodies.Add(rb);
        foreach (var c in rb.gameObject.GetComponentsInChildren<Collider>(true)) Reclassify(c);
    }

    internal void Remove(Collider c)
    {
        if (c.Body != null) c.Body.Colliders.Remove(c);
        if (RemoveStatic(c)) _gridDirty = true;
        _dynamic.Remove(c);
        _sweepDirty = true;
        c.Body = null;
    }

    internal void Remove(Rigidbody rb)
    {
        _bodies.Remove(rb);
        foreach (var c in rb.Colliders.ToArray())
        {
            c.Body = null;
            _dynamic.Remove(c);
            _sweepDirty = true;
            AddStatic(c);
        }
        rb.Colliders.Clear();
        _gridDirty = true;
    }

    // Re-binned at the next step rather than now: this may run inside a contact callback walking a cell.
    internal void ActiveChanged(Collider c)
    {
        if (!c.IsStatic) return;
        c.StaticVersion = -1;
        QueueMove(c);
    }

    /// <summary>Called by a transform that moved and carries static colliders.</summary>
    internal static void StaticsMoved(List<Collider> statics)
    {
        for (int i = 0; i < statics.Count; i++) statics[i].gameObject.Runtime.Physics.QueueMove(statics[i]);
    }

    private void QueueMove(Collider c)
    {
        if (c.MoveQueued) return;
        c.MoveQueued = true;
        _moved.Add(c);
    }

    private void AddStatic(Collider c)
    {
        _static.Add(c);
        (c.transform.StaticColliders ??= new List<Collider>(1)).Add(c);
    }

    private bool RemoveStatic(Collider c)
    {
        c.transform.StaticColliders?.Remove(c);
        return _static.Remove(c);
    }

    internal void ParentChanged(GameObject go)
    {
        foreach (var c in go.GetComponentsInChildren<Collider>(true)) Reclassify(c);
    }

    private void Reclassify(Collider c)
    {
        if (c.Id == 0 || c.IsDestroyed) return;
        if (c.Body != null) c.Body.Colliders.Remove(c);
        RemoveStatic(c);
        _dynamic.Remove(c);
        _sweepDirty = true;
        Classify(c);
        _gridDirty = true;
    }

    private void Classify(Collider c)
    {
        Rigidbody? body = null;
        for (var t = c.transform; t != null && body == null; t = t.Parent)
            body = t.GameObject.GetComponent<Rigidbody>();
        c.Body = body;
        if (body != null)
        {
            body.Colliders.Add(c);
            _dynamic.Add(c);
            _sweepDirty = true;
        }
        else
        {
            AddStatic(c);
            _gridDirty = true;
        }
    }

    internal void Step(float dt)
    {
        _clock += dt;
        ForgetPartings();
        foreach (var rb in _bodies)
        {
            if (!rb.IsMovable) continue;
            var t = rb.transform;
            if (rb.Velocity != Vector3.Zero) t.Position += rb.Velocity * dt;
            if (!rb.FreezeRotation && rb.AngularVelocity != Vector3.Zero)
            {
                float angle = rb.AngularVelocity.Length() * dt;
                var q = Quaternion.CreateFromAxisAngle(Vector3.Normalize(rb.AngularVelocity), angle);
                t.Rotation = Quaternion.Normalize(q * t.Rotation);
            }
        }
        RefreshGrid();
        _inContacts = true;
        try { FindContacts(); }
        finally { _inContacts = false; }
    }

    private void ForgetPartings()
    {
        if (_partedAt.Count == 0) return;
        foreach (var (key, at) in _partedAt)
            if (_clock - at >= RejoinSeconds) _expired.Add(key);
        foreach (var key in _expired) _partedAt.Remove(key);
        _expired.Clear();
    }

    private void RefreshGrid()
    {
        if (_gridDirty)
        {
            RebuildGrid();
            return;
        }
        // Statics that moved since they were binned (scenery carried by code, not by a body) are re-binned alone;
        // their transforms queued them, so the rest of the city is not looked at.
        for (int i = 0; i < _moved.Count; i++)
        {
            var c = _moved[i];
            c.MoveQueued = false;
            if (c.IsDestroyed || !c.IsStatic || c.StaticVersion == c.transform.Version) continue;
            c.StaticVersion = c.transform.Version;
            if (c.InGrid) Unbin(c);
            if (c.IsActiveAndEnabled) Bin(c);
        }
        _moved.Clear();
    }

    private void RebuildGrid()
    {
        _gridDirty = false;
        foreach (var c in _moved) c.MoveQueued = false;
        _moved.Clear();
        foreach (var list in _grid.Values) { list.Clear(); _cellPool.Add(list); }
        _grid.Clear();
        for (int i = 0; i < _static.Count; i++)
        {
            var c = _static[i];
            c.StaticVersion = c.transform.Version;
            c.InGrid = false;
            if (c.IsActiveAndEnabled) Bin(c);
        }
    }

    private void Bin(Collider c)
    {
        c.Bounds = c.ComputeBounds();
        CellRange(c.Bounds, out c.CellX0, out c.CellX1, out c.CellZ0, out c.CellZ1);
        for (int x = c.CellX0; x <= c.CellX1; x++)
            for (int z = c.CellZ0; z <= c.CellZ1; z++)
            {
                long key = Key(x, z);
                if (!_grid.TryGetValue(key, out var list))
                {
                    if (_cellPool.Count > 0) { list = _cellPool[^1]; _cellPool.RemoveAt(_cellPool.Count - 1); }
                    else list = new List<Collider>(4);
                    _grid[key] = list;
                }
                list.Add(c);
            }
        c.InGrid = true;
    }

    private void Unbin(Collider c)
    {
        for (int x = c.CellX0; x <= c.CellX1; x++)
            for (int z = c.CellZ0; z <= c.CellZ1; z++)
                if (_grid.TryGetValue(Key(x, z), out var list)) list.Remove(c);
        c.InGrid = false;
    }

    private static void CellRange(in Aabb b, out int x0, out int x1, out int z0, out int z1)
    {
        // Clamped so a stray far-away object cannot make the loops run for ever.
        x0 = Cell(b.Min.X); x1 = Cell(b.Max.X);
        z0 = Cell(b.Min.Z); z1 = Cell(b.Max.Z);
        if (x1 - x0 > MaxCellSpan) x1 = x0 + MaxCellSpan;
        if (z1 - z0 > MaxCellSpan) z1 = z0 + MaxCellSpan;
    }

    private const int MaxCellSpan = 256;

    private static int Cell(float v)
    {
        float c = MathF.Floor(v / CellSize);
        return c < -1e8f ? -100_000_000 : c > 1e8f ? 100_000_000 : float.IsNaN(c) ? 0 : (int)c;
    }

    private static long Key(int x, int z) => ((long)x << 32) ^ (uint)z;

    /// <summary>
    /// Hashes keys packed from two ints (a cell's x and z, a pair's two ids). The default hash of a long folds
    /// the halves together with xor, so the city's cells fell into a few dozen buckets; this mixes them first.
    /// </summary>
    private sealed class PackedKeys : IEqualityComparer<long>
    {
        public static readonly PackedKeys Instance = new();
        public bool Equals(long a, long b) => a == b;
        public int GetHashCode(long key) => (int)(((ulong)key * 0x9E3779B97F4A7C15UL) >> 32);
    }

    private static long PairKey(Collider a, Collider b) =>
        a.Id < b.Id ? ((long)a.Id << 32) | (uint)b.Id : ((long)b.Id << 32) | (uint)a.Id;

    private void FindContacts()
    {
        _touchingNext.Clear();
        // The sweep list holds the moving colliders sorted by their left edge; it changes little from step to
        // step, so an insertion sort keeps it in order cheaply.
        if (_sweepDirty)
        {
            _sweep.Clear();
            _sweep.AddRange(_dynamic);
            _sweepDirty = false;
        }
        int n = _sweep.Count;
        for (int i = 0; i < n; i++)
        {
            var c = _sweep[i];
            if (c.IsActiveAndEnabled) c.Bounds = c.ComputeBounds();
        }
        for (int i = 1; i < n; i++)
        {
            var c = _sweep[i];
            float key = c.Bounds.Min.X;
            int j = i - 1;
            while (j >= 0 && _sweep[j].Bounds.Min.X > key)
            {
                _sweep[j + 1] = _sweep[j];
                j--;
            }
            _sweep[j + 1] = c;
        }
        for (int i = 0; i < n; i++)
        {
            var a = _sweep[i];
            if (!a.IsActiveAndEnabled || a.IsDestroyed) continue;
            // Against statics, through the grid; each static at most once per query.
            _queryStamp++;
            CellRange(a.Bounds, out int x0, out int x1, out int z0, out int z1);
            for (int x = x0; x <= x1; x++)
                for (int z = z0; z <= z1; z++)
                {
                    if (!_grid.TryGetValue(Key(x, z), out var cell)) continue;
                    for (int k = 0; k < cell.Count; k++)
                    {
                        var s = cell[k];
                        if (_stamps[s.Id] == _queryStamp) continue;
                        _stamps[s.Id] = _queryStamp;
                        if (s.IsActiveAndEnabled && a.Bounds.Overlaps(s.Bounds)) Contact(a, s);
                    }
                }
            // Against the moving colliders to its right that start before it ends.
            float right = a.Bounds.Max.X;
            for (int j = i + 1; j < n; j++)
            {
                var o = _sweep[j];
                if (o.Bounds.Min.X > right) break;
                if (o.Body == a.Body || !o.IsActiveAndEnabled || o.IsDestroyed) continue;
                if (a.Bounds.Overlaps(o.Bounds)) Contact(a, o);
            }
        }
        EndContacts();
    }

    private void Contact(Collider a, Collider b)
    {
        if (!Shapes.Overlap(a, b, out var normal, out float depth, out var point)) return;
        long key = PairKey(a, b);
        bool trigger = a.IsTrigger || b.IsTrigger;
        bool isNew = !_touching.Contains(key);
        if (isNew && !trigger && _partedAt.Remove(key, out double parted) && _clock - parted < RejoinSeconds) isNew = false;
        _touchingNext.Add(key);
        _pairs[key] = (a, b);
        if (trigger)
        {
            var trig = a.IsTrigger ? a : b;
            var other = trig == a ? b : a;
            if (isNew) { SendTrigger(trig, other, 0); SendTrigger(other, trig, 0); }
            else { SendTrigger(trig, other, 1); SendTrigger(other, trig, 1); }
            return;
        }
        // normal points from b towards a
        bool moveA = a.Body is { IsMovable: true };
        bool moveB = b.Body is { IsMovable: true };
        if (!moveA && !moveB) return;
        var flatN = new Vector3(normal.X, 0, normal.Z);
        if (flatN.LengthSquared() < 1e-8f) return;
        flatN = Vector3.Normalize(flatN);
        var va = a.Body?.Velocity ?? Vector3.Zero;
        var vb = b.Body?.Velocity ?? Vector3.Zero;
        float closing = Vector3.Dot(va - vb, flatN);
        float share = moveA && moveB ? 0.5f : 1f;
        if (moveA)
        {
            a.Body!.transform.Position += flatN * depth * share;
            float into = Vector3.Dot(a.Body.Velocity, flatN);
            if (into < 0) a.Body.Velocity -= flatN * into;
        }
        if (moveB)
        {
            b.Body!.transform.Position -= flatN * depth * share;
            float into = Vector3.Dot(b.Body.Velocity, -flatN);
            if (into < 0) b.Body.Velocity += flatN * into;
        }
        if (isNew)
        {
            float speed = MathF.Abs(MathF.Min(0, closing));
            SendCollision(a, new Collision(b, a, flatN, point, speed));
            SendCollision(b, new Collision(a, b, -flatN, point, speed));
        }
    }

    private void EndContacts()
    {
        foreach (var key in _touching)
        {
            if (_touchingNext.Contains(key)) continue;
            if (!_pairs.TryGetValue(key, out var p)) continue;
            _pairs.Remove(key);
            if (!p.A.IsTrigger && !p.B.IsTrigger) _partedAt[key] = _clock;
            else if (!p.A.IsDestroyed && !p.B.IsDestroyed)
            {
                var trig = p.A.IsTrigger ? p.A : p.B;
                var other = trig == p.A ? p.B : p.A;
                SendTrigger(trig, other, 2);
                SendTrigger(other, trig, 2);
            }
        }
        (_touching, _touchingNext) = (_touchingNext, _touching);
    }

    /// <summary>Sends to the collider's object and, when different, its body's object. kind: 0 enter, 1 stay, 2 exit.</summary>
    private static void SendTrigger(Collider to, Collider other, int kind)
    {
        SendTo(to.gameObject, other, kind);
        if (to.Body != null && to.Body.gameObject != to.gameObject) SendTo(to.Body.gameObject, other, kind);

        static void SendTo(GameObject go, Collider other, int kind)
        {
            if (!go.ActiveInHierarchy) return;
            var comps = go.Components;
            for (int i = 0; i < comps.Count; i++)
            {
                var c = comps[i];
                if (!c.IsActiveAndEnabled) continue;
                if (kind == 0) c.InvokeTriggerEnter(other);
                else if (kind == 1) c.InvokeTriggerStay(other);
                else c.InvokeTriggerExit(other);
            }
        }
    }

    private static void SendCollision(Collider to, Collision contact)
    {
        SendTo(to.gameObject, contact);
        if (to.Body != null && to.Body.gameObject != to.gameObject) SendTo(to.Body.gameObject, contact);

        static void SendTo(GameObject go, Collision contact)
        {
            if (!go.ActiveInHierarchy) return;
            var comps = go.Components;
            for (int i = 0; i < comps.Count; i++)
                if (comps[i].IsActiveAndEnabled) comps[i].InvokeCollision(contact);
        }
    }

    // ---- queries ----

    public bool Raycast(Vector3 origin, Vector3 direction, out RaycastHit hit, float maxDistance = float.PositiveInfinity,
        int layerMask = AllLayers, bool hitTriggers = false)
    {
        hit = default;
        if (direction.LengthSquared() < 1e-12f) return false;
        var dir = Vector3.Normalize(direction);
        float best = maxDistance;
        bool found = false;
        // Statics through the grid when it can be brought up to date here; inside a contact callback the
        // cells are being walked, so every static is tried instead.
        if (!_inContacts && maxDistance <= MaxGridRay)
        {
            RefreshGrid();
            found = RaycastGrid(origin, dir, ref best, ref hit, layerMask, hitTriggers);
        }
        else
            foreach (var c in _static)
                found |= TryRay(c, c.ComputeBounds(), origin, dir, ref best, ref hit, layerMask, hitTriggers);
        foreach (var c in _dynamic)
            found |= TryRay(c, c.ComputeBounds(), origin, dir, ref best, ref hit, layerMask, hitTriggers);
        return found;
    }

    /// <summary>Longest ray walked through the grid's cells; longer ones try every static.</summary>
    private const float MaxGridRay = CellSize * 128;

    private static bool TryRay(Collider c, in Aabb bounds, Vector3 origin, Vector3 dir, ref float best, ref RaycastHit hit,
        int layerMask, bool hitTriggers)
    {
        if (!c.IsActiveAndEnabled || (c.IsTrigger && !hitTriggers)) return false;
        if ((layerMask & (1 << c.gameObject.Layer)) == 0) return false;
        if (!bounds.Ray(origin, dir, best, out _)) return false;
        if (!c.Raycast(origin, dir, best, out float d, out var n) || d > best) return false;
        best = d;
        hit = new RaycastHit { Collider = c, Distance = d, Normal = n, Point = origin + dir * d };
        return true;
    }

    // Walks the cells the ray crosses on the ground plane, nearest first, and stops once the next cell
    // starts beyond the nearest hit: a hit point lies inside its collider's bounds, so in a cell it is binned in.
    private bool RaycastGrid(Vector3 origin, Vector3 dir, ref float best, ref RaycastHit hit, int layerMask, bool hitTriggers)
    {
        bool found = false;
        _queryStamp++;
        int cx = Cell(origin.X), cz = Cell(origin.Z);
        int stepX = dir.X > 0 ? 1 : -1, stepZ = dir.Z > 0 ? 1 : -1;
        float tMaxX = MathF.Abs(dir.X) > 1e-9f ? ((cx + (dir.X > 0 ? 1 : 0)) * CellSize - origin.X) / dir.X : float.PositiveInfinity;
        float tMaxZ = MathF.Abs(dir.Z) > 1e-9f ? ((cz + (dir.Z > 0 ? 1 : 0)) * CellSize - origin.Z) / dir.Z : float.PositiveInfinity;
        float dX = MathF.Abs(dir.X) > 1e-9f ? CellSize / MathF.Abs(dir.X) : float.PositiveInfinity;
        float dZ = MathF.Abs(dir.Z) > 1e-9f ? CellSize / MathF.Abs(dir.Z) : float.PositiveInfinity;
        while (true)
        {
            if (_grid.TryGetValue(Key(cx, cz), out var cell))
                for (int k = 0; k < cell.Count; k++)
                {
                    var s = cell[k];
                    if (_stamps[s.Id] == _queryStamp) continue;
                    _stamps[s.Id] = _queryStamp;
                    found |= TryRay(s, s.Bounds, origin, dir, ref best, ref hit, layerMask, hitTriggers);
                }
            float next = MathF.Min(tMaxX, tMaxZ);
            if (next > best) return found;
            if (tMaxX < tMaxZ) { cx += stepX; tMaxX += dX; }
            else { cz += stepZ; tMaxZ += dZ; }
        }
    }

    public static bool RaycastStatic(Vector3 origin, Vector3 direction, out RaycastHit hit, float maxDistance,
        int layerMask = AllLayers) => Current.Raycast(origin, direction, out hit, maxDistance, layerMask);

    /// <summary>Colliders whose bounds touch a sphere.</summary>
    public List<Collider> OverlapSphere(Vector3 center, float radius, int layerMask = AllLayers)
    {
        var result = new List<Collider>();
        var box = new Aabb(center - new Vector3(radius), center + new Vector3(radius));
        foreach (var list in new[] { _static, _dynamic })
            foreach (var c in list)
                if (c.IsActiveAndEnabled && (layerMask & (1 << c.gameObject.Layer)) != 0 && c.ComputeBounds().Overlaps(box))
                    result.Add(c);
        return result;
    }
}
