using System.Collections;
using System.Numerics;
using Orvanta.Engine.Animation;
using Orvanta.Engine.Core;
using Orvanta.Engine.Mathematics;
using Orvanta.Engine.Physics;
using Orvanta.Engine.Routines;
using Orvanta.Engine.Tweens;
using Orvanta.Simulation.Track;

namespace Orvanta.Simulation.Race;

/// <summary>
/// Base of every racer, the player's and the ghosts'. A racer runs along <see cref="Forward"/> by itself;
/// a tap jumps, double-jumps or is taken by a tile. Everything here runs on the race clock, never on
/// frame time, so a ghost fed the same taps moves exactly as the player did; only the fall after the finish,
/// which races nothing, runs on the frame's time.
/// </summary>
public class ModelController : Behaviour
{
    /// <summary>The tuning asset this racer copies its values from before its first frame.</summary>
    public PlayerStats? PlayerBaseStats;

    public float BaseSpeed, JumpForce, DoubleJumpForce, BaseGravity, DeathTime, RespawnTime, StunCoolDownTime, FeverTime;
    public int FeverMaxCharge;

    public float MovingSpeed;
    public float Gravity;
    public Vector3 Forward;
    public Vector3 ExternalForce;
    protected float verticalVelocity;
    protected int jumpCount;

    /// <summary>The racer's input: its pending tap and what blocks it. The only writer of both.</summary>
    public TapGate Tap { get; } = new();
    /// <summary>The tap flag: a tap waiting to be used.</summary>
    public bool IsMouseClicked => Tap.Pending;
    /// <summary>Taps may not jump (a tile may still take the flag).</summary>
    public bool TouchDisable => Tap.IsBlocked;
    public bool IsDead;
    public bool IsFever;
    public bool IsStunCooldown;
    protected uint stunCooldownDuration;
    protected bool isGameover;

    public Transform? ModelTransform;
    public GameObject? ModelRoot;
    public GameObject? SecondJumpEffects;
    public GameObject? BoostObj, RespawnObj, InstantRespawnObj, FeverObj;
    public GameObject? Trail;
    public Vector3 spawnPoint, spawnForward;
    public PlayerDataWrapper? playerRecord;

    public ActivatedTile? ActivatingTile;
    public DeathTile? LastDeathTile;
    public RacePositionTile? NextRaceTile;
    public float DistToGoal = float.MaxValue;
    public bool ReachGoal;

    public uint CurrentFeverEndTime;
    protected int currentFeverCharge;
    public PowerUpItem? PowerupItem;
    public int CoinMultiplier = 1;
    public int PerfectAmt, InvulnerableAmt, InstantRespawnAmt;
    protected PowerUpItem? savedPowerUpForAI;

    protected Animator? animator;
    protected CharacterMover? controller;
    private StatusEffect? status;
    private bool subscribed;
    private Vector3 facedForward;
    private Quaternion facedUnder;
    private bool clearTapAtStepEnd;
    private Coroutine? tapClearRoutine;
    private bool started;

    public StatusEffect? Status => status;
    public int CurrentFeverCharge => currentFeverCharge;
    public bool IsPerfect => PerfectAmt > 0;
    public bool IsInvulnerable => InvulnerableAmt > 0;
    public bool IsInstantRespawn => InstantRespawnAmt > 0;
    public bool IsGameOver => isGameover;
    public float VerticalVelocity => verticalVelocity;
    public int JumpCount => jumpCount;
    public CharacterMover? Mover => controller;
    public Animator? Animator => animator;
    /// <summary>The clock frame at which this racer received its game-over (0 before).</summary>
    public uint FinishFrame { get; private set; }

    // ---- engine handlers ----

    protected override void Start()
    {
        OnStart();
        MakeRoutines();
        started = true;
        Subscribe();
        EnsureTapClearRoutine();
    }

    protected override void OnEnable()
    {
        // a racer switched on again after its first frame hears the finish again and clears its air taps again
        if (started) { Subscribe(); EnsureTapClearRoutine(); }
    }

    protected override void OnDisable()
    {
        if (subscribed) { GameManager.OnGameEnd -= OnGameOver; subscribed = false; }
        tapClearRoutine = null;
    }

    protected override void Update() => OnUpdate();

    private void Subscribe()
    {
        if (subscribed) return;
        GameManager.OnGameEnd += OnGameOver;
        subscribed = true;
    }

    private void EnsureTapClearRoutine()
    {
        if (tapClearRoutine is { IsDone: false } || !IsActiveAndEnabled) return;
        tapClearRoutine = StartCoroutine(ClearTapAtStepEnds());
    }

    // One routine for the racer's whole life instead of one per airborne step: it runs at the end of
    // every fixed step, after the trigger callbacks, and drops a tap the airborne step did not use.
    private IEnumerator ClearTapAtStepEnds()
    {
        while (true)
        {
            yield return WaitForFixedUpdate.Instance;
            if (!clearTapAtStepEnd) continue;
            clearTapAtStepEnd = false;
            Tap.Consume();
        }
    }

    // ---- virtual operations, in slot order ----

    /// <summary>Set-up before the first frame.</summary>
    public virtual void OnStart()
    {
        IsStunCooldown = false;
        Tap.Reset();
        IsDead = false;
        IsFever = false;
        ExternalForce = Vector3.Zero;
        Forward = Transform.Forward;
        var stats = PlayerBaseStats ?? PlayerStats.Shared(World);
        PlayerBaseStats = stats;
        BaseSpeed = stats.BaseSpeed;
        JumpForce = stats.JumpForce;
        DoubleJumpForce = stats.DoubleJumpForce;
        BaseGravity = stats.BaseGravity;
        DeathTime = stats.DeathTime;
        RespawnTime = stats.RespawnTime;
        StunCoolDownTime = stats.StunCoolDownTime;
        FeverTime = stats.FeverTime;
        FeverMaxCharge = stats.FeverMaxCharge;
        // the model's own controller; clip overrides are per instance already
        animator = Transform.ChildCount > 0 ? Transform.GetChild(0).GameObject.GetComponent<Animator>() : null;
        ModelTransform ??= Transform.ChildCount > 0 ? Transform.GetChild(0) : null;
        controller = GetComponent<CharacterMover>();
        standingsShown = RaceHost.Watched;
    }

    private bool standingsShown;

    /// <summary>Every frame: face the model along <see cref="Forward"/>; after the finish, fall.</summary>
    public virtual void OnUpdate()
    {
        if (ModelTransform != null && Forward != Vector3.Zero)
        {
            // the facing only changes when Forward or the racer object's own turn does
            var own = Transform.LocalRotation;
            if (Forward != facedForward || own != facedUnder)
            {
                ModelTransform.Rotation = Rotation.LookRotation(Forward, Vector3.UnitY);
                facedForward = Forward;
                facedUnder = own;
            }
        }
        if (isGameover && controller != null)
        {
            // the fall after the finish is only seen, never raced, so it runs on the frame's time; moving by the
            // distance fallen in that time (the mean of the speeds at its ends) keeps it alike at any frame rate
            float dt = Time.DeltaTime;
            float before = verticalVelocity;
            verticalVelocity -= Gravity * dt;
            controller.Move(new Vector3(0, (before + verticalVelocity) * 0.5f * dt, 0));
        }
    }

    /// <summary>At release: the power-up's start effect.</summary>
    public virtual void OnRaceStart()
    {
        PowerupItem?.OnGameStart(this);
    }

    /// <summary>The racer's running fixed step.</summary>
    public virtual void OnFixedUpdate()
    {
        updateController();
        updateStatus();
        checkStunCooldown();
        // the distance ranks the standings of the HUD, which only a watched race has
        if (standingsShown) updateDistToGoal();
        PowerupItem?.OnGameProgress(this);
    }

    public virtual void OnDeath() { }

    /// <summary>The respawn effect: instant with fever or a Halo charge.</summary>
    public virtual void OnRespawn()
    {
        TrapBase.ShowOrRestart(IsFever || InstantRespawnAmt > 0 ? InstantRespawnObj : RespawnObj);
    }

    /// <summary>Stops the racer for good: ends fever and the power-up.</summary>
    public virtual void OnGameOver()
    {
        // a racer finishes once: a second call (the goal, then the race's end) changes nothing
        if (isGameover) return;
        FinishFrame = GameManager.TimeFrame;
        isGameover = true;
        OnFeverEnd();
        PowerupItem?.OnGameEnd(this);
    }

    public virtual void Jump() { }
    public virtual void DoubleJump() { }
    public virtual void Boost() { }

    public virtual void Landed()
    {
        if (!IsDead) PlayAnimation("run");
    }

    /// <summary>Starts the stun cooldown.</summary>
    public virtual void GetStun()
    {
        IsStunCooldown = true;
        stunCooldownDuration = GameManager.TimeFrame + RaceClock.Frames(StunCoolDownTime);
    }

    public virtual void OnFeverStart()
    {
        IsFever = true;
        StartCoroutine(NextFever().Begin());
        if (FeverObj != null) FeverObj.SetActive(true);
    }

    public virtual void OnFeverEnd()
    {
        IsFever = false;
        currentFeverCharge = 0;
        if (FeverObj != null) FeverObj.SetActive(false);
    }

    public virtual void OnProjectileHit() { }

    // ---- the fixed step ----

    protected void updateController()
    {
        if (isGameover || controller == null) return;
        float dt = Time.FixedDeltaTime;
        if (controller.IsGrounded)
        {
            if (jumpCount > 0)
            {
                Landed();
                if (SecondJumpEffects != null) SecondJumpEffects.SetActive(false);
            }
            if (status == null && !IsDead) PlayAnimation("run");
            jumpCount = 0;
            verticalVelocity = -(Gravity * dt);
            if (Tap.Pending && !Tap.IsBlocked)
            {
                jumpCount = 1;
                verticalVelocity = JumpForce;
                PlayAnimation("jump");
                Tap.Consume();
                Jump();
            }
        }
        else
        {
            // the tap is not taken here: the step's end drops it either way
            if (Tap.Pending && !Tap.IsBlocked && jumpCount <= 1)
            {
                int k = jumpCount;
                jumpCount = k + 1;
                if (k == 0)
                {
                    verticalVelocity = JumpForce;
                    Jump();
                    PlayAnimation("jump");
                }
                if (jumpCount == 2)
                {
                    verticalVelocity = DoubleJumpForce;
                    DoubleJump();
                    if (SecondJumpEffects != null) SecondJumpEffects.SetActive(true);
                    animator?.Play("doublejump", 0, 0f);
                }
                // no gravity on the step that grants a jump in the air
            }
            else
            {
                if (verticalVelocity < -0.5f && !IsDead) PlayAnimation("drop");
                verticalVelocity -= Gravity * dt;
            }
            clearTapAtStepEnd = true;
        }
        controller.Move((Forward * MovingSpeed + new Vector3(0, verticalVelocity, 0) + ExternalForce) * dt);
    }

    protected void updateStatus()
    {
        if (status == null) return;
        if (!status.OnUpdate())
        {
            status.OnExit();
            status = null;
        }
    }

    protected void checkStunCooldown()
    {
        if (IsStunCooldown && GameManager.TimeFrame >= stunCooldownDuration) IsStunCooldown = false;
    }

    /// <summary>Progress for the standings: squared lengths along the race-position chain, in the horizontal plane.</summary>
    protected void updateDistToGoal()
    {
        var tile = NextRaceTile;
        if (tile == null) { DistToGoal = -1; return; }
        var p = Transform.Position;
        var here = new Vector3(p.X, 0, p.Z);
        var at = tile.Tile2DPosition;
        float sum = Vector3.DistanceSquared(here, at);
        for (var next = tile.NextRacePosition; next != null; next = next.NextRacePosition)
        {
            var np = next.Tile2DPosition;
            sum += Vector3.DistanceSquared(at, np);
            at = np;
        }
        DistToGoal = sum;
    }

    // ---- operations for the other race parts ----

    public void PlayAnimation(string name)
    {
        if (animator != null && animator.CurrentState != name) animator.Play(name);
    }

    /// <summary>Ends the current effect (its exit runs) and installs <paramref name="s"/>.</summary>
    public void SetStatusEffect(StatusEffect? s)
    {
        if (status != null)
        {
            status.OnExit();
            status = null;
        }
        status = s;
        s?.OnEnter();
    }

    // the effects the track hands out, two of each kind used in turn: a tile sets up its new effect while the one it
    // replaces may still be the racer's, so the free one is whichever is not current (a race makes none as it runs)
    private readonly StatusEffect?[] keptEffects = new StatusEffect?[EffectKind.Count * 2];

    /// <summary>A kept effect of <paramref name="kind"/> that is not the racer's current one, made on first need; the caller sets it up.</summary>
    internal T Effect<T>(int kind, Func<ModelController, T> make) where T : StatusEffect
    {
        int at = kind * 2;
        var a = keptEffects[at];
        if (a != null && !ReferenceEquals(a, status)) return (T)a;
        var b = keptEffects[at + 1];
        if (b != null && !ReferenceEquals(b, status)) return (T)b;
        var made = make(this);
        keptEffects[a == null ? at : at + 1] = made;
        return made;
    }

    // the racer's own turn to a tile's facing, one tween run again for every turn
    private EulerTween? turn;

    /// <summary>Stops the racer object's tweens and turns it to <paramref name="endEuler"/> over a second.</summary>
    private EulerTween MakeTurn()
    {
        var t = Transform;
        var made = new EulerTween(() => t.EulerAngles, v => t.EulerAngles = v, default, 1f);
        made.SetTarget(GameObject);
        return made;
    }

    public void TurnTo(Vector3 endEuler)
    {
        GameObject.KillTweens();
        var t = turn ??= MakeTurn();
        t.End = endEuler;
        Tweens.Restart(t);
        t.SetEase(Ease.OutCubic);
    }

    public void SetSpawnPoint(Vector3 p, Vector3 f)
    {
        spawnPoint = p;
        spawnForward = f;
    }

    public void EquipPowerUp(PowerUpItem? p)
    {
        PowerupItem = p;
        savedPowerUpForAI = p;
    }

    public void AddFeverCharge(int amount)
    {
        if (IsFever) return;
        int before = currentFeverCharge;
        currentFeverCharge = Math.Min(before + amount, FeverMaxCharge);
        if (before + amount >= FeverMaxCharge) OnFeverStart();
    }

    /// <summary>Kills the racer: it stops, lies for <see cref="DeathTime"/>, then comes back at its spawn point.</summary>
    public void Die()
    {
        if (IsDead) return;
        PlayAnimation("death");
        SetStatusEffect(null);
        StartCoroutine(NextRespawn().Begin());
        OnDeath();
    }

    /// <summary>A projectile's kill: recorded in the run so a ghost dies on the same frame.</summary>
    public void GetHitByProjectile()
    {
        Die();
        playerRecord?.DeathTimeFrame.Add(GameManager.TimeFrame);
        OnProjectileHit();
    }

    // The racer's routines are objects of its own, started again on every death, fever and slide, so a race
    // makes no garbage for them; each runs exactly as the iterator it replaces, at the same points of the step.
    private Respawning? respawning;
    private Fevering? fevering;

    // made as the racer starts, so that even its first death, fever or slide makes nothing in the race
    private void MakeRoutines()
    {
        respawning ??= new Respawning(this);
        fevering ??= new Fevering(this);
        turn ??= MakeTurn();
        if (slides.Count == 0) slides.Add(new Sliding(this));
    }
    private readonly List<Sliding> slides = [];

    private Respawning NextRespawn() => respawning is { Busy: false } r ? r : respawning = new Respawning(this);

    private Fevering NextFever() => fevering is { Busy: false } f ? f : fevering = new Fevering(this);

    private Sliding NextSlide(int axis, float target, float time)
    {
        Sliding? slide = null;
        foreach (var s in slides)
            if (!s.Busy) { slide = s; break; }
        if (slide == null) slides.Add(slide = new Sliding(this));
        slide.Set(axis, target, time);
        return slide;
    }

    /// <summary>Lies for the death time, comes back at the spawn point, waits out the respawn time, then runs once grounded.</summary>
    private sealed class Respawning(ModelController m) : Routine
    {
        private int state;
        private float rememberedGravity;
        private uint deathEnd, respawnEnd;

        public Respawning Begin()
        {
            state = 0;
            Current = null;
            return this;
        }

        public override bool MoveNext()
        {
            switch (state)
            {
                case 0:
                    if (m.IsDead) return Done();
                    rememberedGravity = m.Gravity;
                    m.Tap.Block(TapBlock.Dead);
                    m.IsDead = true;
                    if (m.Trail != null) m.Trail.SetActive(false);
                    deathEnd = GameManager.TimeFrame + RaceClock.Frames(m.DeathTime);
                    m.MovingSpeed = 0;
                    state = 1;
                    goto case 1;
                case 1:
                    if (GameManager.TimeFrame < deathEnd) return Wait();
                    m.Transform.Position = m.spawnPoint;
                    m.Gravity = 0;
                    m.verticalVelocity = 0;
                    m.Forward = m.spawnForward;
                    m.controller?.Move(Vector3.Zero);
                    m.PlayAnimation("idle");
                    respawnEnd = GameManager.TimeFrame + RaceClock.Frames(m.RespawnTime);
                    m.OnRespawn();
                    state = 2;
                    goto case 2;
                case 2:
                    if (GameManager.TimeFrame < respawnEnd && !m.IsFever && m.InstantRespawnAmt <= 0) return Wait();
                    if (m.InstantRespawnAmt > 0) m.InstantRespawnAmt--;
                    state = 3;
                    goto case 3;
                case 3:
                    if (m.controller != null && !m.controller.IsGrounded)
                    {
                        m.Gravity = rememberedGravity;
                        return Wait();
                    }
                    m.IsDead = false;
                    m.Tap.Consume();
                    m.Tap.Unblock(TapBlock.Dead);
                    m.jumpCount = 0;
                    m.MovingSpeed = m.BaseSpeed;
                    m.PlayAnimation("run");
                    if (m.Trail != null) m.Trail.SetActive(true);
                    m.LastDeathTile = null;
                    return Done();
                default:
                    return false;
            }
        }

        private bool Wait()
        {
            Current = WaitForFixedUpdate.Instance;
            return true;
        }

        private bool Done()
        {
            state = 4;
            Current = null;
            return false;
        }
    }

    /// <summary>Ends the fever once its time has run.</summary>
    private sealed class Fevering(ModelController m) : Routine
    {
        private bool begun;
        private uint start, duration;

        public Fevering Begin()
        {
            begun = false;
            Current = null;
            return this;
        }

        public override bool MoveNext()
        {
            if (!begun)
            {
                begun = true;
                start = GameManager.TimeFrame;
                duration = RaceClock.Frames(m.FeverTime);
                m.CurrentFeverEndTime = start + duration;
            }
            if (duration < GameManager.TimeFrame - start)
            {
                m.OnFeverEnd();
                Current = null;
                return false;
            }
            Current = WaitForFixedUpdate.Instance;
            return true;
        }
    }

    /// <summary>Slides one world axis of the racer onto a target over a time.</summary>
    private sealed class Sliding(ModelController m) : Routine
    {
        private int axis;
        private float target, time;
        private bool begun;
        private uint start, duration;

        public void Set(int axis, float target, float time)
        {
            (this.axis, this.target, this.time) = (axis, target, time);
            begun = false;
            Current = null;
        }

        public override bool MoveNext()
        {
            if (!begun)
            {
                begun = true;
                start = GameManager.TimeFrame;
                duration = Math.Max(1u, RaceClock.Frames(time));
            }
            uint elapsed = GameManager.TimeFrame - start;
            if (duration < elapsed)
            {
                Current = null;
                return false;
            }
            var p = m.Transform.Position;
            float t = (float)elapsed / duration;
            if (axis == 0) p.X = Mathf.LerpUnclamped(p.X, target, t);
            else p.Z = Mathf.LerpUnclamped(p.Z, target, t);
            m.Transform.Position = p;
            Current = WaitForFixedUpdate.Instance;
            return true;
        }
    }

    /// <summary>Slides the racer's world x onto <paramref name="x"/> over <paramref name="time"/> seconds.</summary>
    public void SnapToX(float x, float time) => StartCoroutine(NextSlide(0, x, time));

    /// <summary>Slides the racer's world z onto <paramref name="z"/> over <paramref name="time"/> seconds.</summary>
    public void SnapToZ(float z, float time) => StartCoroutine(NextSlide(2, z, time));
}
