using Fareway.Engine;

namespace Fareway.Game;

/// <summary>Carries the taxi along a fixed path of waypoints while it is inside this trigger (a lift, a ferry ramp).</summary>
public class LerpThroughWayPoints : Component
{
    public const string PlayerTag = "Player";

    public Transform[] waypoints = [];
    /// <summary>World units per second along the path.</summary>
    public float speed;
    public GameObject? player;
    public Rigidbody? rigid;
    public Transform? startMarker, endMarker;
    public int currentStartPoint;
    /// <summary>Game time at which the current segment began.</summary>
    public float startTime;
    public float journeyLength;
    /// <summary>The taxi is being carried.</summary>
    public bool flag;

    protected override void OnStart()
    {
        currentStartPoint = 0;
        if (waypoints.Length < 2) Log.Error($"LerpThroughWayPoints on '{name}' needs two waypoints; it carries nothing");
    }

    protected override void OnTriggerEnter(Collider other)
    {
        if (!other.gameObject.CompareTag(PlayerTag) || waypoints.Length < 2) return;
        FindPlayer();
        Log.Info("Player Enter");
        SetPoints();
        flag = true;
        if (rigid != null) rigid.FreezeRotation = true;
        Log.Info("Flag True");
    }

    protected override void OnTriggerExit(Collider other)
    {
        if (!other.gameObject.CompareTag(PlayerTag)) return;
        FindPlayer();
        flag = false;
        if (rigid != null) rigid.FreezeRotation = false;
        Log.Info("Flag True");
        journeyLength = 0;
        currentStartPoint = 0;
        startTime = 0;
    }

    private void FindPlayer()
    {
        player = GameObject.FindWithTag(PlayerTag);
        rigid = player?.GetComponent<Rigidbody>();
    }

    /// <summary>Begins the segment from waypoint <see cref="currentStartPoint"/> to the next one.</summary>
    public void SetPoints()
    {
        Log.Info("currentStartPoint " + currentStartPoint);
        startMarker = waypoints[currentStartPoint];
        endMarker = waypoints[currentStartPoint + 1];
        startTime = (float)Time.Now;
        journeyLength = System.Numerics.Vector3.Distance(startMarker.Position, endMarker.Position);
    }

    protected override void OnFrame()
    {
        if (!flag || player == null || startMarker == null || endMarker == null) return;
        // A zero-length segment counts as already travelled.
        float fraction = journeyLength > 0 ? ((float)Time.Now - startTime) * speed / journeyLength : 1f;
        player.Transform.Position = MathUtil.Lerp(startMarker.Position, endMarker.Position, fraction);
        if (fraction >= 1 && currentStartPoint + 2 < waypoints.Length)
        {
            currentStartPoint++;
            SetPoints();
        }
    }
}
