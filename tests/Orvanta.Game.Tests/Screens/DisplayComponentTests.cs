/*
 * Checks three small display components in a bare world: the canvas scaler's choice of axis, the
 * scrolling background and the switch to disabled pictures. The first two do their work while
 * frames are stepped, so those tests build the objects, step the world and read the result. The
 * switch acts at once when it is called.
 */
using System.Numerics;
using Orvanta.Engine.Core;
using Orvanta.Engine.UI;
using Orvanta.Game.Screens;

namespace Orvanta.Game.Tests.Screens;

public class DisplayComponentTests
{
    /// <summary>
    /// The designed ratio is 16:9, about 1.78. 1600 by 720 is 2.22 and therefore wider, which sets
    /// the match to 1; 1024 by 768 is 1.33 and leaves the 0.3 set below alone.
    /// </summary>
    [Theory]
    [InlineData(1600, 720, 1f)]    // wider than designed: scale by height
    [InlineData(1280, 720, 0.3f)]  // exactly the designed ratio: the editor's value stays
    [InlineData(1024, 768, 0.3f)]  // narrower: stays
    public void Aspect_ratio_scalar_matches_height_only_on_wider_screens(int w, int h, float expected)
    {
        using var world = new World();
        using var s = world.Enter();
        world.Input.ScreenWidth = w;
        world.Input.ScreenHeight = h;
        CanvasScaler scaler;
        using (world.Construct())
        {
            var go = new GameObject("Canvas");
            go.AddComponent<Canvas>();
            scaler = go.AddComponent<CanvasScaler>();
            scaler.MatchWidthOrHeight = 0.3f;
            go.AddComponent<AspectRatioScalar>().designedAspectRatio = 16f / 9f;
        }
        world.StepFrame();
        Assert.Equal(expected, scaler.MatchWidthOrHeight);
    }

    [Fact]
    public void Backgrounds_sharing_a_material_scroll_on_their_own_copies()
    {
        using var world = new World();
        using var s = world.Enter();
        var shared = new Engine.Rendering.Material { Name = "Shared" };
        BackgroundScroll still, moving;
        using (world.Construct())
        {
            still = Scroller("still", shared, 0f);
            moving = Scroller("moving", shared, 0.5f);
        }
        world.StepFrames(50);
        Assert.Equal(Vector2.Zero, still.img!.TextureOffset);
        // The offset is the elapsed time times the speed, and the speed of 0 in the other
        // background keeps it at zero.
        Assert.Equal(Time.Now * 0.5f, moving.img!.TextureOffset.Y, 4);
        // Guards the line above, which would also hold if no time had passed and both sides were
        // 0.
        Assert.True(moving.img.TextureOffset.Y > 0.4f);
        Assert.NotSame(still.img.Material, moving.img.Material);
        // The shared material must stay unscrolled, or the backgrounds using it would move
        // together.
        Assert.Equal(Vector2.Zero, shared.GetTextureOffset(BackgroundScroll.TextureProperty));
    }

    /// <summary>
    /// The speed is set before the first frame is stepped, so the whole elapsed time counts towards
    /// the offset the test expects.
    /// </summary>
    private static BackgroundScroll Scroller(string name, Engine.Rendering.Material shared, float speed)
    {
        var go = new GameObject(name);
        go.AddComponent<Image>().Material = shared;
        var b = go.AddComponent<BackgroundScroll>();
        b.Speed = speed;
        return b;
    }

    [Fact]
    public void Switching_to_uninteractable_shows_each_entrys_picture()
    {
        using var world = new World();
        using var s = world.Enter();
        // Two separate sprites, so that Assert.Same notices entries that are swapped or given the
        // same picture.
        var pics = new[] { new Sprite(new Texture2D(1, 1)), new Sprite(new Texture2D(1, 1)) };
        var images = new[] { new GameObject("a").AddComponent<Image>(), new GameObject("b").AddComponent<Image>() };
        var sw = new GameObject("switch").AddComponent<SwitchToUnInteractable>();
        sw.ImagesToSwitch = [new SwitchImage(images[0], pics[0]), new SwitchImage(images[1], pics[1])];
        sw.DisableInteractable();
        Assert.Same(pics[0], images[0].Sprite);
        Assert.Same(pics[1], images[1].Sprite);
    }
}
