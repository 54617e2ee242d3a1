/*
 * Checks when a frame can be left undrawn because it would look like the picture already shown:
 * `StillPicture` for the pieces of a 3D scene, `StillList` for a list of UI draw commands. Both
 * keep the last drawn picture as their reference and change it only when `Drawn` is called. The
 * order is therefore describe the frame, ask whether it is the same, and call `Drawn` if it is
 * not. The `Frame` helper plays the renderer's part in that order, and the tests read its answer:
 * true for kept, false for drawn again.
 */
using System.Numerics;
using Orvanta.Engine.Rendering;
using Orvanta.Engine.UI;
using EMesh = Orvanta.Engine.Rendering.Mesh;

namespace Orvanta.Desktop.Tests;

public sealed class StillPictureTests
{
    private static readonly EMesh Sphere = EMesh.Of(PrimitiveShape.Sphere), Cube = EMesh.Of(PrimitiveShape.Cube);
    private readonly RenderSettings fx = new();

    // one frame of one piece at x on screen; whether it showed the picture last drawn, which it then draws if not
    private bool Frame(StillPicture p, float x, EMesh? mesh = null, uint color = 0xff0000ff, bool particles = false, int width = 1280)
    {
        p.Begin(width, 720, fx);
        p.Camera(0.1f, 500, 60);
        // x shifts the four points alike, so the difference between two calls is the piece's drift
        // in pixels.
        p.Piece(mesh ?? Sphere, color, false, new(x, 0), new(x + 10, 0), new(x, 10), new(x, 0));
        if (particles) p.Moving();
        p.End();
        bool still = p.Unchanged;
        // `Drawn` is called only for a changed frame, so a kept frame never becomes the reference.
        // Otherwise a slow drift would be compared with the frame before it and never add up.
        if (!still) p.Drawn();
        return still;
    }

    [Fact]
    public void A_slow_drift_is_drawn_once_it_adds_up_to_the_tolerance_from_the_picture_drawn()
    {
        var p = new StillPicture();
        Assert.False(Frame(p, 0), "nothing was drawn yet");
        Assert.True(Frame(p, 0));
        // a tenth of a pixel a frame: kept twice, then drawn (measured from the drawn picture, not the last frame)
        Assert.True(Frame(p, 0.1f));
        Assert.True(Frame(p, 0.2f));
        // 0.3 is measured from the picture drawn at 0 and is too far. Drawing it makes 0.3 the new
        // reference, so 0.4 is only 0.1 away and is kept.
        Assert.False(Frame(p, 0.3f));
        Assert.True(Frame(p, 0.4f));
    }

    [Theory]
    [InlineData("mesh")]
    [InlineData("mesh changed in place")]
    [InlineData("colour")]
    [InlineData("particles")]
    [InlineData("window size")]
    [InlineData("behind the eye")]
    public void Any_other_change_draws_again(string change)
    {
        var p = new StillPicture();
        Frame(p, 5);
        // Proves the picture is still before the change, so a false answer below can come only
        // from the change itself.
        Assert.True(Frame(p, 5));
        // The last arm is "behind the eye", with NaN for x. NaN compares false with any number, so
        // a test for "moved further than the tolerance" alone would take it for no movement.
        bool still = change switch
        {
            "mesh" => Frame(p, 5, mesh: Cube),
            "mesh changed in place" => Changed(p),
            "colour" => Frame(p, 5, color: 0xff00ff00),
            "particles" => Frame(p, 5, particles: true),
            "window size" => Frame(p, 5, width: 1920),
            _ => Frame(p, float.NaN),
        };
        Assert.False(still);
    }

    [Fact]
    public void A_picture_drawn_with_particles_is_drawn_again_once_they_are_gone()
    {
        var p = new StillPicture();
        Frame(p, 5);
        Assert.False(Frame(p, 5, particles: true));
        Assert.False(Frame(p, 5), "the last picture still shows the particles");
        Assert.True(Frame(p, 5));
    }

    private bool Changed(StillPicture p)
    {
        // The new mesh is drawn once first, so it is already part of the reference. The second
        // frame passes the same object, and only its change mark can tell the two apart.
        var mesh = new EMesh();
        Frame(p, 5, mesh);
        mesh.MarkChanged();
        return Frame(p, 5, mesh);
    }

    [Fact]
    public void A_draw_list_is_the_same_only_with_the_same_commands_texts_and_texture_contents()
    {
        var texture = new Texture2D(2, 2);
        var sprite = new Sprite(texture);
        // The lists share one sprite and texture, so two calls differ only in the text, or in the
        // texture once it is marked changed.
        List<UIDrawCommand> Frame(string text) =>
        [
            new() { Kind = UIDrawKind.Image, Rect = new UIRect(0, 0, 10, 10), Color = Vector4.One, Sprite = sprite },
            new() { Kind = UIDrawKind.Text, Rect = new UIRect(0, 20, 100, 20), Color = Vector4.One, Text = text, FontSize = 16 },
        ];
        var still = new StillList();
        Assert.False(still.Same(Frame("0.98")));
        still.Drawn(Frame("0.98"));
        Assert.True(still.Same(Frame(new string("0.98".ToCharArray()))), "an equal text in another string");
        Assert.False(still.Same(Frame("0.99")));
        // A shortened list whose one command equals the first one drawn: comparing only the
        // commands present in both would miss the lost text.
        Assert.False(still.Same([.. Frame("0.98").Take(1)]));
        texture.MarkChanged();
        Assert.False(still.Same(Frame("0.98")), "the texture's pixels changed");
    }
}
