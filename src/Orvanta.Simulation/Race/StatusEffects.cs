using System.Diagnostics.CodeAnalysis;
using System.Numerics;
using Orvanta.Engine.Core;
using Orvanta.Engine.Mathematics;
using Orvanta.Simulation.Track;

namespace Orvanta.Simulation.Race;

/// <summary>A direction tile's boost: the tier's bonus speed for the boost time, then linearly back to base speed.</summary>
public class BoostStatus : StatusEffect
{
    protected uint boostFrame;
    protected uint transitionTimeFrame;
    protected BoostTier tier;

    public BoostStatus(ModelController player, float boostTime, float transitionTime, BoostTier tier)
        : base(player, boostTime + transitionTime) => Set(boostTime, transitionTime, tier);

    internal BoostStatus Again(float boostTime, float transitionTime, BoostTier tier)
    {
        Begin(boostTime + transitionTime);
        Set(boostTime, transitionTime, tier);
        return this;
    }

    [MemberNotNull(nameof(tier))]
    private void Set(float boostTime, float transitionTime, BoostTier tier)
    {
        boostFrame = startTimeFrame + RaceClock.Frames(boostTime);
        transitionTimeFrame = RaceClock.Frames(transitionTime);
        this.tier = tier;
    }

    public BoostTier Tier => tier;

    protected override void OnStatusEnter()
    {
        player.MovingSpeed += tier.BonusSpeed;
        player.PlayAnimation(tier.Animation);
        if (player.BoostObj != null) player.BoostObj.SetActive(true);
    }

    protected override void OnStatusUpdate()
    {
        uint now = GameManager.TimeFrame;
        if (now <= boostFrame) return;
        // a zero-length transition lands on base speed at once
        float t = transitionTimeFrame == 0 ? 1f : Mathf.Clamp01((float)(now - boostFrame) / transitionTimeFrame);
        player.MovingSpeed = Mathf.Lerp(player.BaseSpeed + tier.BonusSpeed, player.BaseSpeed, t);
    }

    protected override void OnStatusExit()
    {
        player.MovingSpeed = player.BaseSpeed;
        if (player.BoostObj != null) player.BoostObj.SetActive(false);
    }
}

/// <summary>A jump tile's flight: the racer is carried to one point of the path per step and set down on the last.</summary>
public class JumpStatus : StatusEffect
{
    protected List<Vector3> positionList;

    public JumpStatus(ModelController player, float jumpTime, List<Vector3> positionList) : base(player, jumpTime)
    {
        this.positionList = positionList;
    }

    /// <summary>This effect again, over a flight path made into its own list (a racer's kept effect: it owns its list).</summary>
    internal JumpStatus Again(float jumpTime, Vector3 start, Vector3 target, float height, float dt)
    {
        JumpTile.FlightPath(start, target, height, jumpTime, dt, positionList);
        Begin(jumpTime);
        return this;
    }

    public IReadOnlyList<Vector3> PositionList => positionList;

    protected override void OnStatusEnter()
    {
        player.Tap.Block(TapBlock.Flight);
        player.MovingSpeed = 0;
        player.Gravity = 0;
        player.PlayAnimation("superjump");
    }

    protected override void OnStatusUpdate()
    {
        int i = (int)(GameManager.TimeFrame - startTimeFrame);
        // the path has one point more than the effect has frames; the guard only matters for hand-made lists
        if (i >= positionList.Count) i = positionList.Count - 1;
        if (i >= 0) player.Transform.Position = positionList[i];
    }

    protected override void OnStatusExit()
    {
        player.Tap.Unblock(TapBlock.Flight);
        if (positionList.Count > 0) player.Transform.Position = positionList[^1];
        player.MovingSpeed = player.BaseSpeed;
        player.Gravity = player.BaseGravity;
        player.PlayAnimation("run");
    }
}

/// <summary>A push tile's shove: a constant extra motion while it lasts; the racer keeps running and can jump.</summary>
public class PushStatus : StatusEffect
{
    protected float pushSpeed;
    protected Vector3 direction;

    public PushStatus(ModelController player, float pushTime, float pushSpeed, Vector3 direction) : base(player, pushTime)
    {
        this.pushSpeed = pushSpeed;
        this.direction = direction;
    }

    internal PushStatus Again(float pushTime, float pushSpeed, Vector3 direction)
    {
        Begin(pushTime);
        this.pushSpeed = pushSpeed;
        this.direction = direction;
        return this;
    }

    protected override void OnStatusEnter() => player.ExternalForce = direction * pushSpeed;

    protected override void OnStatusExit() => player.ExternalForce = Vector3.Zero;
}

/// <summary>A stick tile's hold: the racer stays on the tile, following it if it moves, until released.</summary>
public class StickStatus : StatusEffect
{
    protected GameObject stickObject;
    protected float yDelta;

    public StickStatus(ModelController player, float length, GameObject stickObject) : base(player, length) => Set(stickObject);

    internal StickStatus Again(float length, GameObject stickObject)
    {
        Begin(length);
        Set(stickObject);
        return this;
    }

    [MemberNotNull(nameof(stickObject))]
    private void Set(GameObject stickObject)
    {
        this.stickObject = stickObject;
        yDelta = player.Transform.Position.Y - stickObject.Transform.Position.Y;
    }

    protected override void OnStatusEnter()
    {
        player.MovingSpeed = 0;
        player.Gravity = 0;
    }

    protected override void OnStatusUpdate()
    {
        var p = stickObject.Transform.Position;
        player.Transform.Position = new Vector3(p.X, p.Y + yDelta, p.Z);
    }

    protected override void OnStatusExit()
    {
        player.MovingSpeed = player.BaseSpeed;
        player.Gravity = player.BaseGravity;
    }
}

/// <summary>A bumper's trip: the racer slides on at the trip speed, lies stunned, then runs on; taps meanwhile are dropped.</summary>
public class FallStatus : Stun
{
    protected float distance;
    protected uint fallDuration;
    protected uint stunDuration;

    public FallStatus(ModelController player, float distance, float fallTime, float stunTime) : base(player, fallTime + stunTime) =>
        Set(distance, fallTime, stunTime);

    internal FallStatus Again(float distance, float fallTime, float stunTime)
    {
        Begin(fallTime + stunTime);
        Set(distance, fallTime, stunTime);
        return this;
    }

    private void Set(float distance, float fallTime, float stunTime)
    {
        this.distance = distance;
        fallDuration = RaceClock.Frames(fallTime);
        stunDuration = RaceClock.Frames(stunTime);
    }

    protected override void OnStatusEnter()
    {
        base.OnStatusEnter();
        // bumper data keeps the fall at least one step long; a zero-step fall slides nowhere
        player.MovingSpeed = fallDuration == 0 ? 0 : distance * (player.BaseSpeed / Time.FixedDeltaTime) / fallDuration;
        player.Tap.Block(TapBlock.Tripped);
        player.PlayAnimation("trip");
    }

    protected override void OnStatusUpdate()
    {
        if (startTimeFrame + fallDuration < GameManager.TimeFrame)
        {
            player.MovingSpeed = 0;
            player.PlayAnimation("stun");
        }
    }

    protected override void OnStatusExit()
    {
        player.MovingSpeed = player.BaseSpeed;
        player.Tap.Consume();
        player.Tap.Unblock(TapBlock.Tripped);
        player.PlayAnimation("run");
    }
}
