using System.Collections;
using System.Numerics;
using Orvanta.Engine.Core;
using Orvanta.Engine.Mathematics;
using Orvanta.Engine.Physics;
using Orvanta.Engine.Routines;
using Orvanta.Simulation.Race;

namespace Orvanta.Simulation.Track;

/// <summary>
/// Hunts the player's racer along its trail of breadcrumbs (its position every 8 steps) at a constant
/// speed; vanishes when the player dies or is touched, and hunts anew after the respawn. Ghosts are ignored.
/// </summary>
public class BossController : Behaviour
{
    public float BaseSpeed;
    public float StartChaseDuration;
    public float SpawnAnimationDuration;
    public float DespawnAnimationDuration;
    public GameObject? bossMesh;
    public PlayerController? player;
    public bool isChasing;
    public uint chaseInterval = 8;
    public readonly List<Vector3> playerPositions = new(512);

    private BoxCollider? volume;
    private bool subscribed;

    protected override void Awake() => volume = GetComponent<BoxCollider>();

    protected override void Start()
    {
        player ??= FindObjectOfType<PlayerController>();
        Subscribe();
        StartHunt();
    }

    protected override void OnEnable()
    {
        // switched on again after its first frame: listen again
        if (player != null) Subscribe();
    }

    protected override void OnDisable()
    {
        if (!subscribed) return;
        PlayerController.PlayerDead -= StopAndRestart;
        PlayerController.PlayerRespawned -= StartHunt;
        GameManager.OnGameEnd -= StopForGood;
        subscribed = false;
    }

    private void Subscribe()
    {
        if (subscribed) return;
        PlayerController.PlayerDead += StopAndRestart;
        PlayerController.PlayerRespawned += StartHunt;
        GameManager.OnGameEnd += StopForGood;
        subscribed = true;
    }

    /// <summary>Breadcrumbs: the player's position on every clock multiple of the interval while hunting.</summary>
    protected override void FixedUpdate()
    {
        if (!isChasing || player == null) return;
        uint now = GameManager.TimeFrame;
        bool due = chaseInterval == 0 ? now == 0 : now % chaseInterval == 0;
        if (due) playerPositions.Add(player.Transform.Position);
    }

    protected override void OnTriggerEnter(Collider other)
    {
        if (TrapBase.Racer(other) is PlayerController p && ReferenceEquals(p, player)) StopAndRestart();
    }

    /// <summary>Stops every routine and starts the hunt from its beginning.</summary>
    public void StartHunt()
    {
        if (!IsActiveAndEnabled) return;
        StopAllCoroutines();
        StartCoroutine(Hunt());
    }

    /// <summary>Vanishes and hunts again later (the player died or was touched).</summary>
    public void StopAndRestart() => Stop(restart: true);

    /// <summary>Vanishes for good (the race is over).</summary>
    public void StopForGood() => Stop(restart: false);

    private void Stop(bool restart)
    {
        isChasing = false;
        StopAllCoroutines();
        playerPositions.Clear();
        if (IsActiveAndEnabled) StartCoroutine(Vanish(restart));
    }

    private IEnumerator Hunt()
    {
        while (!GameManager.IsGameStarted) yield return null;
        uint appear = GameManager.TimeFrame + RaceClock.Frames(StartChaseDuration);
        while (GameManager.TimeFrame < appear) yield return WaitForFixedUpdate.Instance;

        uint arm = GameManager.TimeFrame + RaceClock.Frames(SpawnAnimationDuration);
        playerPositions.Clear();
        isChasing = true;
        if (bossMesh != null) bossMesh.SetActive(true);
        if (player != null)
        {
            Transform.Position = player.Transform.Position;
            if (player.Forward != Vector3.Zero) Transform.Rotation = Rotation.LookRotation(player.Forward, Vector3.UnitY);
        }
        while (GameManager.TimeFrame < arm) yield return WaitForFixedUpdate.Instance;
        SetArmed(true);

        float dt = Time.FixedDeltaTime;
        while (true)
        {
            if (playerPositions.Count > 0)
            {
                var at = Transform.Position;
                var target = playerPositions[0];
                var to = target - at;
                float distance = to.Length();
                float stepLength = BaseSpeed * dt;
                if (distance <= stepLength || distance == 0) playerPositions.RemoveAt(0);
                else Transform.Position = at + to / distance * stepLength;
            }
            yield return WaitForFixedUpdate.Instance;
        }
    }

    private IEnumerator Vanish(bool restart)
    {
        if (bossMesh == null || !bossMesh.ActiveSelf) yield break;
        uint end = GameManager.TimeFrame + RaceClock.Frames(DespawnAnimationDuration);
        SetArmed(false);
        while (GameManager.TimeFrame < end) yield return WaitForFixedUpdate.Instance;
        bossMesh.SetActive(false);
        if (restart) StartHunt();
    }

    /// <summary>The box trigger volume (and the harm the boss carries, which sits below it) on or off.</summary>
    private void SetArmed(bool on)
    {
        if (volume != null) volume.Enabled = on;
        if (Harm != null) Harm.SetActive(on);
    }

    /// <summary>What hurts the racer on contact (death tiles, bumpers); live only while the boss can touch.</summary>
    public GameObject? Harm;

    public bool IsArmed => volume is { Enabled: true };
}
