using System.Numerics;

namespace LiveDice.Toolkit;

/// <summary>
/// A vertical scrolling viewport. Its element's rectangle is the viewport, clipped by a <see cref="Mask"/>
/// that the view adds; <see cref="Content"/> is a child whose top sits at the viewport's top when
/// <see cref="Offset"/> is 0. The wheel and pointer drags over the viewport scroll it.
/// </summary>
public sealed class ScrollView : Component
{
    private Element? _content;
    private bool _ownContent;

    /// <summary>How far the content is scrolled up, in units: 0 shows its top, <see cref="MaxOffset"/> its bottom.</summary>
    public float Offset;

    /// <summary>Units scrolled by one wheel notch.</summary>
    public float WheelUnits = 40;

    /// <summary>
    /// How softly the wheel scrolls: the time constant, in seconds, in which the content covers most of the way
    /// to where the notches send it. 0 jumps at once.
    /// </summary>
    public float WheelSmoothing;

    private float? _wheelTarget;
    private float _flingSpeed;

    /// <summary>
    /// How long a list let go in mid-drag keeps moving: the time constant, in seconds, in which its speed dies
    /// away. 0 stops it where the finger left it.
    /// </summary>
    public float FlingDecay;

    /// <summary>The speed, in units per second, of a list still moving after a drag (positive shows lower rows).</summary>
    public float FlingSpeed => _flingSpeed;

    /// <summary>Where the wheel is taking the content, while it is still on its way.</summary>
    public float? WheelTarget => _wheelTarget;

    /// <summary>
    /// The scrolled element. A child "Content" is made when the view is added (its width follows the
    /// viewport's); assigning another element gives it a top-centre anchor and pivot, and adds it under the
    /// view if it has no parent.
    /// </summary>
    public Element Content
    {
        get => _content ?? throw new InvalidOperationException("The scroll view is not attached.");
        set
        {
            ArgumentNullException.ThrowIfNull(value);
            _content = value;
            _ownContent = false;
            Prepare(value);
            if (value.Parent is null) Element.AddChild(value);
        }
    }

    public float MaxOffset
    {
        get
        {
            if (_content is null) return 0;
            float contentHeight = _content.Size.Y * _content.Scale.Y;
            return MathF.Max(0, contentHeight - Element.Size.Y);
        }
    }

    public void ScrollBy(float units)
    {
        if (float.IsNaN(units)) return;
        _wheelTarget = null;
        _flingSpeed = 0;
        Offset = Math.Clamp(Offset + units, 0, MaxOffset);
        Apply();
    }

    /// <summary>Scrolls by wheel notches: at once, or eased over the next frames with <see cref="WheelSmoothing"/>.</summary>
    public void ScrollByWheel(float units)
    {
        if (float.IsNaN(units)) return;
        if (WheelSmoothing <= 0)
        {
            ScrollBy(units);
            return;
        }
        _wheelTarget = Math.Clamp((_wheelTarget ?? Offset) + units, 0, MaxOffset);
    }

    /// <summary>Lets the list go on at <paramref name="unitsPerSecond"/>, slowing with <see cref="FlingDecay"/>.</summary>
    public void Fling(float unitsPerSecond)
    {
        if (FlingDecay <= 0 || !float.IsFinite(unitsPerSecond)) return;
        _wheelTarget = null;
        _flingSpeed = unitsPerSecond;
    }

    public void StopFling() => _flingSpeed = 0;

    /// <summary>Layout phase, before <see cref="Apply"/>: a fling moves on and slows; the wheel moves its share of the way.</summary>
    internal void Advance(float seconds)
    {
        if (_flingSpeed != 0)
        {
            float dt = Math.Max(0, seconds);
            Offset = Math.Clamp(Offset + _flingSpeed * dt, 0, MaxOffset);
            _flingSpeed *= FlingDecay > 0 ? MathF.Exp(-dt / FlingDecay) : 0;
            if (MathF.Abs(_flingSpeed) < 5 || Offset <= 0 || Offset >= MaxOffset) _flingSpeed = 0;
        }
        if (_wheelTarget is not { } target) return;
        target = Math.Clamp(target, 0, MaxOffset);
        float share = WheelSmoothing > 0 ? 1 - MathF.Exp(-Math.Max(0, seconds) / WheelSmoothing) : 1;
        Offset += (target - Offset) * share;
        if (MathF.Abs(target - Offset) < 0.25f)
        {
            Offset = target;
            _wheelTarget = null;
        }
    }

    internal override void OnAttached()
    {
        if (Element.GetComponent<Mask>() is null) Element.AddComponent<Mask>();
        var content = new Element("Content") { Size = new Vector2(Element.Size.X, 0) };
        Content = content;
        _ownContent = true;
    }

    /// <summary>Layout phase: keeps the offset inside the content and moves the content.</summary>
    internal void Apply()
    {
        if (_content is null) return;
        if (_ownContent) _content.Size = _content.Size with { X = Element.Size.X };
        Offset = float.IsNaN(Offset) ? 0 : Math.Clamp(Offset, 0, MaxOffset);
        if (_content.Parent == Element)
            _content.AnchoredPosition = new Vector2(_content.AnchoredPosition.X, Offset);
    }

    private static void Prepare(Element content)
    {
        var top = new Vector2(0.5f, 1f);
        content.Anchor = top;
        content.Pivot = top;
    }
}
