using System.Numerics;
using Orvanta.Engine.Animation;
using Orvanta.Engine.Core;
using Orvanta.Engine.Rendering;
using Orvanta.Engine.UI;

namespace Orvanta.Game.Screens;

/// <summary>An image widget and the sprite it shows once its control can no longer be used.</summary>
public sealed record SwitchImage(Image ImageToSwitch, Sprite UninteractableImage);

/// <summary>Swaps a set of images to their "can't use" pictures (bound to a button or event).</summary>
public sealed class SwitchToUnInteractable : Behaviour
{
    public SwitchImage[] ImagesToSwitch = [];

    public void DisableInteractable()
    {
        foreach (var s in ImagesToSwitch) s.ImageToSwitch.Sprite = s.UninteractableImage;
    }
}

/// <summary>On screens wider than the layout was made for, scales the canvas by its height so nothing runs off the top and bottom.</summary>
public sealed class AspectRatioScalar : Behaviour
{
    public float designedAspectRatio = 16f / 9f;

    protected override void Start()
    {
        var scaler = GetComponent<CanvasScaler>();
        if (scaler == null) return;
        float ratio = (float)Screen.Width / (float)Screen.Height;
        if (ratio > designedAspectRatio) scaler.MatchWidthOrHeight = 1f;
    }
}

/// <summary>Scrolls an image's picture upward for ever; the image gets a material of its own so shared backgrounds move independently.</summary>
public sealed class BackgroundScroll : Behaviour
{
    public const string TextureProperty = "_BaseMap";

    public float Speed;
    public Image? img;

    protected override void Start()
    {
        img = GetComponent<Image>();
        if (img == null) return;
        img.Material = new Material(img.Material);
    }

    protected override void Update()
    {
        img?.Material.SetTextureOffset(TextureProperty, new Vector2(0, Time.Now * Speed));
    }
}

/// <summary>Carries the clip of a run or victory outfit item; the outfit code puts it into the racer's "run" or "victory" slot.</summary>
public sealed class AnimationContainer : Behaviour
{
    public AnimationClip? animClip;
}
