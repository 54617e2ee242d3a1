using System.Numerics;
using System.Runtime.CompilerServices;
using Orvanta.Engine.Rendering;
using Orvanta.Engine.UI;
using EMesh = Orvanta.Engine.Rendering.Mesh;

namespace Orvanta.Desktop;

/// <summary>
/// The 3D picture last drawn, to tell whether a frame would draw it again: the same pieces in the same
/// meshes and colours, camera and light, and every piece within <see cref="Tolerance"/> pixels of where it
/// was drawn (a piece is followed by its centre and the ends of its three axes on screen).
/// </summary>
internal sealed class StillPicture
{
    /// <summary>How far a piece may drift from where it was drawn before it is drawn again, in pixels.</summary>
    public const float Tolerance = 0.25f;

    private List<Vector2> drawn = new(4096), now = new(4096);
    private HashCode exact;
    private int drawnHash, hash;
    private bool moving, drawnMoving, everDrawn;

    public bool Unchanged { get; private set; }

    public void Begin(int width, int height, RenderSettings fx)
    {
        now.Clear();
        moving = false;
        exact = new HashCode();
        exact.Add(width);
        exact.Add(height);
        exact.Add(fx.SkyTop); exact.Add(fx.SkyHorizon); exact.Add(fx.AmbientLight); exact.Add(fx.SunDirection); exact.Add(fx.SunColor);
        exact.Add(fx.Fog); exact.Add(fx.FogColor); exact.Add(fx.FogStartDistance); exact.Add(fx.FogEndDistance);
    }

    public void Camera(float near, float far, float fieldOfView)
    {
        exact.Add(near); exact.Add(far); exact.Add(fieldOfView);
    }

    public void Piece(EMesh mesh, uint rgba, bool seeThrough, Vector2 centre, Vector2 x, Vector2 y, Vector2 z)
    {
        exact.Add(RuntimeHelpers.GetHashCode(mesh));
        exact.Add(mesh.Version);
        exact.Add(rgba);
        exact.Add(seeThrough);
        now.Add(centre); now.Add(x); now.Add(y); now.Add(z);
    }

    /// <summary>
    /// Something on screen moves every frame (particles, trails), or the pieces are not followed: the
    /// picture is not the last one, nor is the next one this one.
    /// </summary>
    public void Moving() => moving = true;

    public void End()
    {
        hash = exact.ToHashCode();
        Unchanged = everDrawn && !moving && !drawnMoving && hash == drawnHash && now.Count == drawn.Count && Within(now, drawn);
    }

    /// <summary>The picture found is being drawn: later frames are measured against it.</summary>
    public void Drawn()
    {
        (drawn, now) = (now, drawn);
        drawnHash = hash;
        // a picture with particles is not kept once they are gone: it still shows them
        drawnMoving = moving;
        everDrawn = true;
    }

    private static bool Within(List<Vector2> a, List<Vector2> b)
    {
        for (int i = 0; i < a.Count; i++)
        {
            var d = Vector2.Abs(a[i] - b[i]);
            // also false for NaN
            if (!(d.X < Tolerance && d.Y < Tolerance)) return false;
        }
        return true;
    }
}

/// <summary>The UI draw list last drawn, to tell whether a frame would draw it again.</summary>
internal sealed class StillList
{
    private readonly List<UIDrawCommand> drawn = new(512);
    private readonly List<int> versions = new(512);

    public bool Same(List<UIDrawCommand> list)
    {
        if (list.Count != drawn.Count) return false;
        for (int i = 0; i < list.Count; i++)
            if (!Same(list[i], drawn[i]) || (list[i].Sprite?.Texture.Version ?? 0) != versions[i]) return false;
        return true;
    }

    public void Drawn(List<UIDrawCommand> list)
    {
        drawn.Clear();
        drawn.AddRange(list);
        versions.Clear();
        foreach (var c in list) versions.Add(c.Sprite?.Texture.Version ?? 0);
    }

    private static bool Same(in UIDrawCommand a, in UIDrawCommand b) =>
        a.Kind == b.Kind && a.Rect == b.Rect && a.Rotation == b.Rotation && a.Color == b.Color && ReferenceEquals(a.Sprite, b.Sprite)
        && a.TextureOffset == b.TextureOffset && a.ImageType == b.ImageType && a.FillMethod == b.FillMethod && a.Fill == b.Fill
        && a.CornerRadius == b.CornerRadius && string.Equals(a.Text, b.Text, StringComparison.Ordinal) && a.FontSize == b.FontSize
        && a.Gradient == b.Gradient && a.GradientTop == b.GradientTop && a.GradientBottom == b.GradientBottom && a.Shadow == b.Shadow
        && a.Clip == b.Clip && a.Outline == b.Outline;
}
