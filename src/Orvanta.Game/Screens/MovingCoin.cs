using System.Numerics;
using Orvanta.Engine.Core;
using Orvanta.Engine.Rendering;
using Orvanta.Engine.Tweens;
using Orvanta.Engine.UI;
using Orvanta.Game.Looks;

namespace Orvanta.Game.Screens;

/// <summary>A reward icon that bursts out from where it was spawned and then flies into its counter, where it vanishes.</summary>
public sealed class MovingCoin : Behaviour
{
    public const float MIN_RANGE = 0.1f, MAX_RANGE = 0.3f;
    /// <summary>Closer than this (in the icon's own units) to the destination, the icon is gone.</summary>
    public const float ArriveDistance = 20f;

    public RectTransform? CoinUIPos;
    public Vector3 EndPosition;
    private bool flying;
    private static readonly Random Scatter = new();

    public void SpawnCoin()
    {
        // with reduce motion the counter alone shows the reward
        if (LookPrefs.ReduceMotion) { Destroy(GameObject); return; }
        GameObject.SetActive(true);
        var rect = GetComponent<RectTransform>();
        if (rect == null) return;
        var start = Transform.LocalPosition;
        if (CoinUIPos != null)
        {
            // the destination in this icon's own frame: where its pivot would sit over the counter's centre
            rect.SetScreenPosition(CoinUIPos.ScreenCenter);
            EndPosition = Transform.LocalPosition;
            Transform.LocalPosition = start;
        }
        var reference = rect.Canvas?.ReferenceRect ?? new UIRect(0, 0, Screen.Width, Screen.Height);
        float d = Math.Min(reference.Width, reference.Height);
        double angle = Scatter.NextDouble() * Math.PI * 2;
        float reach = (float)Scatter.NextDouble();
        float distance = d * (MIN_RANGE + (MAX_RANGE - MIN_RANGE) * (float)Scatter.NextDouble());
        var burst = new Vector3((float)Math.Cos(angle), (float)Math.Sin(angle), 0) * reach * distance;
        var target = new Vector3(start.X + burst.X, start.Y + burst.Y, start.Z);
        Transform.TweenLocalPosition(target, 0.25f).SetEase(Ease.OutExpo).OnComplete(() =>
        {
            if (IsDestroyed) return;
            flying = true;
            Transform.TweenLocalPosition(EndPosition, 0.25f).SetEase(Ease.InOutExpo);
        });
    }

    protected override void Update()
    {
        if (flying && Vector3.Distance(Transform.LocalPosition, EndPosition) < ArriveDistance) Destroy(GameObject);
    }
}
