using System.Numerics;
using Orvanta.Engine.Core;

namespace Orvanta.Engine.UI;

/// <summary>A rectangle in screen units.</summary>
public readonly record struct UIRect(float X, float Y, float Width, float Height)
{
    public float XMax => X + Width;
    public float YMax => Y + Height;
    public Vector2 Center => new(X + Width / 2, Y + Height / 2);
    public Vector2 Size => new(Width, Height);
    public bool Contains(Vector2 p) => p.X >= X && p.X < XMax && p.Y >= Y && p.Y < YMax;

    public UIRect Intersect(UIRect o)
    {
        float x = Math.Max(X, o.X), y = Math.Max(Y, o.Y);
        float xm = Math.Min(XMax, o.XMax), ym = Math.Min(YMax, o.YMax);
        return new UIRect(x, y, Math.Max(0, xm - x), Math.Max(0, ym - y));
    }

}

/// <summary>
/// Placement of a UI element inside its parent's rectangle: anchors (fractions of the parent, origin top
/// left, y down), a pivot, an offset from the anchors (the transform's local x and y, so position tweens
/// move UI) and a size added to the anchor box. The transform's local scale and z rotation apply about the pivot.
/// </summary>
public sealed class RectTransform : Behaviour
{
    public Vector2 AnchorMin { get; set; } = new(0.5f, 0.5f);
    public Vector2 AnchorMax { get; set; } = new(0.5f, 0.5f);
    public Vector2 Pivot { get; set; } = new(0.5f, 0.5f);
    public Vector2 SizeDelta { get; set; } = new(100, 100);

    public Vector2 AnchoredPosition
    {
        get { var p = Transform.LocalPosition; return new Vector2(p.X, p.Y); }
        set { var p = Transform.LocalPosition; Transform.LocalPosition = new Vector3(value.X, value.Y, p.Z); }
    }

    /// <summary>Anchors at one point with a fixed size.</summary>
    public RectTransform Place(Vector2 anchor, Vector2 position, Vector2 size, Vector2? pivot = null)
    {
        AnchorMin = AnchorMax = anchor;
        Pivot = pivot ?? anchor;
        AnchoredPosition = position;
        SizeDelta = size;
        return this;
    }

    /// <summary>Stretches over the parent, inset by the given margins.</summary>
    public RectTransform Stretch(float left = 0, float top = 0, float right = 0, float bottom = 0)
    {
        AnchorMin = Vector2.Zero;
        AnchorMax = Vector2.One;
        Pivot = new Vector2(0.5f, 0.5f);
        AnchoredPosition = new Vector2((left - right) / 2, (top - bottom) / 2);
        SizeDelta = new Vector2(-(left + right), -(top + bottom));
        return this;
    }

    public RectTransform? ParentRect => Transform.Parent?.GameObject.GetComponent<RectTransform>();
    public Canvas? Canvas => GameObject.GetComponentInParent<Canvas>();

    /// <summary>This rectangle in its own frame (the parent's units, before its own scale and rotation).</summary>
    public UIRect LocalRect
    {
        get
        {
            UIRect parent;
            var canvas = GameObject.GetComponent<Canvas>();
            if (canvas != null) return canvas.ReferenceRect;
            var pr = ParentRect;
            parent = pr?.LocalRect ?? new UIRect(0, 0, 0, 0);
            float minX = parent.X + AnchorMin.X * parent.Width, maxX = parent.X + AnchorMax.X * parent.Width;
            float minY = parent.Y + AnchorMin.Y * parent.Height, maxY = parent.Y + AnchorMax.Y * parent.Height;
            float w = maxX - minX + SizeDelta.X, h = maxY - minY + SizeDelta.Y;
            var pos = AnchoredPosition;
            float px = minX + (maxX - minX) * Pivot.X + pos.X;
            float py = minY + (maxY - minY) * Pivot.Y + pos.Y;
            return new UIRect(px - Pivot.X * w, py - Pivot.Y * h, w, h);
        }
    }

    /// <summary>Maps this element's frame to screen pixels.</summary>
    public Matrix3x2 ToScreen
    {
        get
        {
            var canvas = GameObject.GetComponent<Canvas>();
            if (canvas != null) return Matrix3x2.CreateScale(canvas.ScaleFactor);
            var pr = ParentRect;
            var parent = pr?.ToScreen ?? Matrix3x2.Identity;
            var s = Transform.LocalScale;
            float rz = Transform.LocalEulerAngles.Z;
            if (s.X == 1 && s.Y == 1 && rz == 0) return parent;
            var r = LocalRect;
            var pivot = new Vector2(r.X + Pivot.X * r.Width, r.Y + Pivot.Y * r.Height);
            var local = Matrix3x2.CreateTranslation(-pivot) * Matrix3x2.CreateScale(s.X, s.Y)
                * Matrix3x2.CreateRotation(-rz * MathF.PI / 180f) * Matrix3x2.CreateTranslation(pivot);
            return local * parent;
        }
    }

    /// <summary>The four corners in screen pixels: top left, top right, bottom right, bottom left.</summary>
    public Vector2[] ScreenCorners()
    {
        var r = LocalRect;
        var m = ToScreen;
        return
        [
            Vector2.Transform(new Vector2(r.X, r.Y), m), Vector2.Transform(new Vector2(r.XMax, r.Y), m),
            Vector2.Transform(new Vector2(r.XMax, r.YMax), m), Vector2.Transform(new Vector2(r.X, r.YMax), m),
        ];
    }

    /// <summary>The bounding box of this rectangle on screen, in pixels.</summary>
    public UIRect ScreenRect
    {
        get
        {
            var c = ScreenCorners();
            float x0 = c.Min(v => v.X), y0 = c.Min(v => v.Y), x1 = c.Max(v => v.X), y1 = c.Max(v => v.Y);
            return new UIRect(x0, y0, x1 - x0, y1 - y0);
        }
    }

    /// <summary>Screen rotation in degrees (clockwise on screen) of this element, summed over its parents.</summary>
    public float ScreenRotation
    {
        get
        {
            float sum = 0;
            for (var t = this; t != null && t.GameObject.GetComponent<Canvas>() == null; t = t.ParentRect)
                sum -= t.Transform.LocalEulerAngles.Z;
            return sum;
        }
    }

    /// <summary>Whether a screen pixel falls inside this rectangle (rotation and scale considered).</summary>
    public bool ContainsScreenPoint(Vector2 pixel)
    {
        if (!Matrix3x2.Invert(ToScreen, out var inv)) return false;
        return LocalRect.Contains(Vector2.Transform(pixel, inv));
    }

    /// <summary>Centre of the rectangle in screen pixels.</summary>
    public Vector2 ScreenCenter => Vector2.Transform(LocalRect.Center, ToScreen);

    /// <summary>Moves the element so its pivot sits at a screen pixel.</summary>
    public void SetScreenPosition(Vector2 pixel)
    {
        var pr = ParentRect;
        var m = pr?.ToScreen ?? Matrix3x2.Identity;
        if (!Matrix3x2.Invert(m, out var inv)) return;
        var target = Vector2.Transform(pixel, inv);
        var r = LocalRect;
        var pivotNow = new Vector2(r.X + Pivot.X * r.Width, r.Y + Pivot.Y * r.Height);
        AnchoredPosition += target - pivotNow;
    }
}
