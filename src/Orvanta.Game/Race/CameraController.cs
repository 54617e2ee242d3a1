using System.Numerics;
using Orvanta.Engine.Core;
using Orvanta.Engine.Mathematics;
using Orvanta.Engine.Physics;
using Orvanta.Engine.Rendering;
using Orvanta.Engine.Tweens;
using Orvanta.Game.Looks;
using Orvanta.Simulation.Race;

namespace Orvanta.Game.Race;

/// <summary>A field-of-view change: easing, length and the angle to reach.</summary>
public struct CamTweenBehavior
{
    public Ease Type;
    public float Duration;
    public float FieldOfView;

    public CamTweenBehavior(Ease type, float duration, float fieldOfView) => (Type, Duration, FieldOfView) = (type, duration, fieldOfView);
}

/// <summary>
/// The race camera: copies an anchor on the player's racer every fixed step and widens its view with
/// the racer's speed; stops and zooms when the player dies, glides back when the player reappears.
/// </summary>
public sealed class CameraController : Behaviour
{
    public Transform? target;
    public CamTweenBehavior reviveTween = new(Ease.OutQuad, 0.6f, 60f);
    public CamTweenBehavior dieTween = new(Ease.OutQuad, 0.5f, 45f);
    public Ease reviveType = Ease.InOutQuad;
    public float reviveDuration = 0.6f;
    public CharacterMover? cc;
    public PlayerController? pc;
    public float maxSpeed = 16f;
    public float maxFOV = 72f;
    public float FOVSpeed = 2.5f;
    public bool isChasingPlayer;
    public Camera? thisCamera;
    public float baseFOV;

    protected override void Start()
    {
        isChasingPlayer = true;
        thisCamera = GetComponent<Camera>();
        baseFOV = thisCamera?.FieldOfView ?? 60f;
    }

    /// <summary>Units a second the camera comes down after the racer has landed lower than it stood.</summary>
    public float DropSpeed = 6f;
    // the lowest the camera goes: the anchor's height where the racer last stood, so a racer falling
    // into a pit drops out of a view that keeps the track in it instead of taking the camera down with it
    private float floorY = float.NegativeInfinity;

    protected override void FixedUpdate()
    {
        if (!isChasingPlayer || target == null) return;
        var at = target.Position;
        if (cc == null || cc.IsGrounded) floorY = Math.Max(at.Y, floorY - DropSpeed * Time.FixedDeltaTime);
        Transform.Position = at with { Y = Math.Max(at.Y, floorY) };
        Transform.EulerAngles = target.EulerAngles;
        if (thisCamera == null || cc == null || pc == null) return;
        float v = cc.Velocity.Length();
        float b = pc.BaseSpeed;
        if (maxSpeed == b) return; // the zoom is undefined when the two speeds agree
        float wanted = baseFOV + (v - b) / (maxSpeed - b) * (maxFOV - baseFOV);
        thisCamera.FieldOfView += (wanted - thisCamera.FieldOfView) * Time.FixedDeltaTime * FOVSpeed;
    }

    private void FovTween(CamTweenBehavior t)
    {
        GameObject.KillTweens();
        if (thisCamera == null) return;
        var cam = thisCamera;
        Tweens.To(() => cam.FieldOfView, v => cam.FieldOfView = v, t.FieldOfView, t.Duration, GameObject).SetEase(t.Type);
    }

    /// <summary>A replay's camera on a ghost: the player's death and return do not move it.</summary>
    public bool FollowsGhost;

    /// <summary>Seconds and largest turn (degrees) of the camera's tremble at a death; none when calmer motion is asked for.</summary>
    public float ShakeSeconds = 0.35f, ShakeDegrees = 1.2f;
    private bool shaking;
    private float diedAt;
    private Vector3 diedEuler;

    public void OnPlayerDie()
    {
        if (FollowsGhost) return;
        isChasingPlayer = false;
        FovTween(dieTween);
        // the camera stays where it is (over the track, where the racer last stood) and only trembles
        shaking = World.Render != null && !LookPrefs.ReduceMotion;
        diedAt = Time.Now;
        diedEuler = Transform.EulerAngles;
    }

    protected override void LateUpdate()
    {
        if (!shaking) return;
        float t = Time.Now - diedAt;
        if (isChasingPlayer || t >= ShakeSeconds)
        {
            shaking = false;
            if (!isChasingPlayer) Transform.EulerAngles = diedEuler;
            return;
        }
        float size = ShakeDegrees * (1f - t / ShakeSeconds);
        Transform.EulerAngles = diedEuler + new Vector3(MathF.Sin(t * 71f), MathF.Sin(t * 53f + 1.3f), MathF.Sin(t * 61f + 2.1f) * 0.5f) * size;
    }

    public void OnPlayerRevived()
    {
        if (FollowsGhost) return;
        isChasingPlayer = true;
        // the racer comes back standing on a checkpoint: the camera follows it there, higher or lower
        floorY = float.NegativeInfinity;
        if (pc != null && (pc.IsFever || pc.IsInstantRespawn)) return;
        FovTween(reviveTween);
        if (target == null) return;
        Tweens.To(() => Transform.Position, p => Transform.Position = p, target.Position, reviveDuration, GameObject).SetEase(reviveType);
        var to = target.EulerAngles;
        Tweens.Start(new EulerTween(() => Transform.EulerAngles, e => Transform.EulerAngles = e, to, reviveDuration), GameObject).SetEase(reviveType);
    }
}

/// <summary>
/// The goal camera: when switched on at the player's finish it becomes the main camera and stands
/// ahead of the player's racer, looking back at it between the goal's posts and swaying gently from
/// side to side during the celebration.
/// </summary>
public sealed class GoalCamera : Behaviour
{
    public float Distance = 6.5f;
    public float Height = 2.6f;
    /// <summary>Largest turn to either side, degrees, and the seconds of one sway.</summary>
    public float Sway = 10f;
    public float SwayPeriod = 6f;
    private Transform? subject;
    private Vector3 ahead;
    private float shownAt;

    protected override void OnEnable()
    {
        if (Camera.Main is { } main && main.GameObject != GameObject) main.GameObject.Tag = "Untagged";
        GameObject.Tag = Camera.MainCameraTag;
        var player = FindObjectOfType<PlayerController>();
        subject = player?.Transform;
        ahead = player != null && player.Forward != Vector3.Zero ? Vector3.Normalize(player.Forward) : Vector3.UnitZ;
        shownAt = Time.Now;
        Place();
    }

    protected override void LateUpdate() => Place();

    private void Place()
    {
        if (subject == null) return;
        float angle = Sway * MathF.Sin((Time.Now - shownAt) / SwayPeriod * MathF.Tau);
        var dir = Rotation.Rotate(Rotation.Euler(0, angle, 0), ahead);
        var focus = subject.Position + new Vector3(0, 1.1f, 0);
        Transform.Position = focus + dir * Distance + new Vector3(0, Height - 1.1f, 0);
        Transform.LookAt(focus);
    }
}
