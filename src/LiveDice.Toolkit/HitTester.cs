using System.Numerics;

namespace LiveDice.Toolkit;

/// <summary>
/// Finds what lies under a scene point in drawing order (scene tree, then persistent; depth first),
/// the last hit winning. Masks clip their subtree; hidden subtrees and non-interactable targets are skipped.
/// </summary>
internal sealed class HitTester(Stage stage)
{
    private Vector2 _point;
    private int _order;
    private TapTarget? _tap;
    private int _tapOrder;
    private Slider? _slider;
    private int _sliderOrder;
    private ScrollView? _scroll;

    public readonly record struct Hits(TapTarget? Tap, Slider? Slider, ScrollView? Scroll, int TapOrder, int SliderOrder)
    {
        /// <summary>The slider wins a press when it is drawn above the topmost tap target.</summary>
        public bool SliderOnTop => Slider is not null && SliderOrder > TapOrder;
    }

    public Hits At(Vector2 scenePoint)
    {
        _point = scenePoint;
        _order = 0;
        _tap = null; _tapOrder = -1; _slider = null; _sliderOrder = -1; _scroll = null;
        Visit(stage.Root, Vector3.Zero, Vector3.One, true);
        Visit(stage.Persistent, Vector3.Zero, Vector3.One, true);
        var hits = new Hits(_tap, _slider, _scroll, _tapOrder, _sliderOrder);
        _tap = null; _slider = null; _scroll = null;
        return hits;
    }

    private void Visit(Element e, Vector3 parentPoint, Vector3 parentScale, bool isRoot)
    {
        if (!e.ActiveInTree) return;
        Vector3 point, scale;
        if (isRoot) { point = e.LocalPosition; scale = e.Scale; }
        else e.ChildTransform(parentPoint, parentScale, out point, out scale);

        bool inside = e.RectIn(point, scale).Contains(_point);
        IReadOnlyList<Component> components = e.Components;
        bool masked = false;
        for (int i = 0; i < components.Count; i++)
        {
            Component c = components[i];
            if (c is Mask) masked = true;
            if (!inside) continue;
            switch (c)
            {
                case TapTarget t when t.Interactable:
                    _tap = t; _tapOrder = _order++;
                    break;
                case Slider sl:
                    _slider = sl; _sliderOrder = _order++;
                    break;
                case ScrollView v:
                    _scroll = v;
                    break;
            }
        }
        if (masked && !inside) return;
        IReadOnlyList<Element> children = e.Children;
        for (int i = 0; i < children.Count; i++) Visit(children[i], point, scale, false);
    }
}
