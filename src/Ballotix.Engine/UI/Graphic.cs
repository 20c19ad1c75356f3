using System.Numerics;

namespace Ballotix.Engine;

// Base of everything drawn on a canvas inside a rectangle.
public abstract class Graphic : Component
{
    public Color Color { get; set; } = Color.White;

    private bool _raycastTarget = true;

    // Whether touches can land on this graphic.
    public bool RaycastTarget
    {
        get => _raycastTarget;
        set
        {
            if (_raycastTarget == value) return;
            _raycastTarget = value;
            DrawList.RaycastTargetChanged(this);
        }
    }

    public RectTransform RectTransform => Node.RectTransform ?? Node.AddComponent<RectTransform>();

    public Canvas? Canvas => Node.GetComponentInParent<Canvas>();

    public float Alpha
    {
        get => Color.A;
        set => Color = Color with { A = value };
    }
}

public enum ImageType { Simple, Sliced, Filled }

public enum FillMethod { Horizontal, Vertical, Radial90, Radial180, Radial360 }

// Fill origins: Horizontal Left=0/Right=1; Vertical Bottom=0/Top=1;
// radial fills start at Bottom=0, Right=1, Top=2, Left=3 (Radial90: the corners
// BottomLeft=0, TopLeft=1, TopRight=2, BottomRight=3).
public static class FillOrigin
{
    public const int Left = 0, Right = 1;
    public const int Bottom = 0, Top = 1;
    public const int RadialBottom = 0, RadialRight = 1, RadialTop = 2, RadialLeft = 3;
}

// A picture in a rectangle, optionally showing only a filled part of it.
public sealed class Image : Graphic
{
    private float _fillAmount = 1f;

    public Sprite? Sprite { get; set; }
    public ImageType Type { get; set; } = ImageType.Simple;
    public FillMethod FillMethod { get; set; } = FillMethod.Radial360;
    public int FillOrigin { get; set; }
    public bool FillClockwise { get; set; } = true;
    public bool PreserveAspect { get; set; }

    // Border widths in sprite pixels for sliced drawing: left, bottom, right, top.
    public Vector4 SliceBorder { get; set; }

    // 0..1 of the picture shown by FillMethod from FillOrigin. Only a Filled image is cut;
    // giving a simple picture a fill below 1 makes it a filled one.
    public float FillAmount
    {
        get => _fillAmount;
        set
        {
            _fillAmount = float.IsNaN(value) ? 0f : Math.Clamp(value, 0f, 1f);
            if (_fillAmount < 1f && Type == ImageType.Simple) Type = ImageType.Filled;
        }
    }

    // Sets the rectangle to the sprite's pixel size.
    public void SetNativeSize()
    {
        if (Sprite != null) RectTransform.Size = Sprite.PixelSize;
    }
}

public enum TextAlignment
{
    TopLeft, Top, TopRight,
    Left, Center, Right,
    BottomLeft, Bottom, BottomRight,
}

public enum TextOverflow { Overflow, Truncate, Ellipsis }

public enum FontStyle { Normal, Bold }

// A text in a rectangle. Rich text (size and colour tags, line breaks, links) is parsed and
// laid out by the text layout; the label only carries the string and its style.
public sealed class Label : Graphic
{
    public string Text { get; set; } = "";
    public float FontSize { get; set; } = 36f;
    public FontStyle FontStyle { get; set; } = FontStyle.Normal;
    public TextAlignment Alignment { get; set; } = TextAlignment.Center;
    public bool Wrap { get; set; } = true;
    public bool RichText { get; set; } = true;
    public TextOverflow Overflow { get; set; } = TextOverflow.Overflow;

    // Extra line spacing as a fraction of the font size.
    public float LineSpacing { get; set; }

    // Shrinks the font (down to AutoSizeMin) until the text fits its rectangle.
    public bool AutoSize { get; set; }
    public float AutoSizeMin { get; set; } = 12f;

    // Links are hit-testable even when the label itself is not a raycast target.
    // Tag names are read without regard to case, so "<LINK=...>" is a link too.
    public bool HasLinks => RichText && Text.Contains("<link", StringComparison.OrdinalIgnoreCase);
}
