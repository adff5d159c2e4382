namespace Blockline.Engine;

/// <summary>
/// The rectangle of a widget, beside its <see cref="Transform"/>: anchors (a share of the parent's
/// rectangle, min and max), a pivot (share of the own rectangle), a size added to the anchors' span
/// (<see cref="sizeDelta"/>) and the pivot's offset from the anchors (<see cref="anchoredPosition"/>).
/// The position itself is the transform's local position, so widgets follow the transform
/// hierarchy (local position, rotation and scale all apply). When the parent's rectangle or the
/// anchors change, the local position moves with the anchors, so the anchored position stays.
/// Units are canvas units (reference pixels after the canvas scaler).
/// </summary>
public sealed class RectTransform : Component
{
    [SerializeField] private Vector2 anchorMin_ = new(0.5f, 0.5f);
    [SerializeField] private Vector2 anchorMax_ = new(0.5f, 0.5f);
    [SerializeField] private Vector2 pivot_ = new(0.5f, 0.5f);
    [SerializeField] private Vector2 sizeDelta_ = new(100f, 100f);
    // the anchors' reference point (in the parent's space) that the local position was last based on
    [SerializeField] private Vector2 layoutRef;
    [SerializeField] private bool layoutRefSet;
    [NonSerialized] private Transform? refParent;
    [NonSerialized] private bool refParentKnown;
    [NonSerialized] private Vector3 refWorld;

    public Vector2 anchorMin { get => anchorMin_; set => anchorMin_ = value; }
    public Vector2 anchorMax { get => anchorMax_; set => anchorMax_ = value; }
    public Vector2 pivot { get => pivot_; set => pivot_ = value; }
    public Vector2 sizeDelta
    {
        get { DriveCanvasRoot(); return sizeDelta_; }
        set => sizeDelta_ = value;
    }

    /// <summary>The pivot's position relative to the anchors' reference point.</summary>
    public Vector2 anchoredPosition
    {
        get
        {
            Refresh();
            var lp = transform.localPosition;
            return new Vector2(lp.x - layoutRef.x, lp.y - layoutRef.y);
        }
        set
        {
            Refresh();
            var lp = transform.localPosition;
            transform.localPosition = new Vector3(layoutRef.x + value.x, layoutRef.y + value.y, lp.z);
        }
    }

    public Vector3 anchoredPosition3D
    {
        get { var a = anchoredPosition; return new Vector3(a.x, a.y, transform.localPosition.z); }
        set
        {
            Refresh();
            transform.localPosition = new Vector3(layoutRef.x + value.x, layoutRef.y + value.y, value.z);
        }
    }

    /// <summary>The lower left corner relative to the lower left anchor.</summary>
    public Vector2 offsetMin
    {
        get => anchoredPosition - Vector2.Scale(sizeDelta, pivot_);
        set
        {
            var off = value - offsetMin;
            sizeDelta_ -= off;
            anchoredPosition += Vector2.Scale(off, Vector2.one - pivot_);
        }
    }

    /// <summary>The upper right corner relative to the upper right anchor.</summary>
    public Vector2 offsetMax
    {
        get => anchoredPosition + Vector2.Scale(sizeDelta, Vector2.one - pivot_);
        set
        {
            var off = value - offsetMax;
            sizeDelta_ += off;
            anchoredPosition += Vector2.Scale(off, pivot_);
        }
    }

    /// <summary>The rectangle in the own local space (the pivot at the origin).</summary>
    public Rect rect
    {
        get
        {
            var size = Size();
            return new Rect(-pivot_.x * size.x, -pivot_.y * size.y, size.x, size.y);
        }
    }

    /// <summary>Sets the size along one axis (0 x, 1 y) so that the rectangle has that size whatever the anchors.</summary>
    public void SetSizeWithCurrentAnchors(int axis, float size)
    {
        var parentSize = ParentRect().size;
        var s = sizeDelta_;
        if (axis == 0) s.x = size - parentSize.x * (anchorMax_.x - anchorMin_.x);
        else s.y = size - parentSize.y * (anchorMax_.y - anchorMin_.y);
        sizeDelta_ = s;
    }

    /// <summary>Stretches the rectangle over the whole parent (anchors 0..1, no offsets).</summary>
    public void Stretch()
    {
        Refresh();
        anchorMin_ = Vector2.zero; anchorMax_ = Vector2.one; sizeDelta_ = Vector2.zero;
        Refresh();
        anchoredPosition = Vector2.zero;
    }

    /// <summary>The four corners in world space: bottom left, top left, top right, bottom right.</summary>
    public void GetWorldCorners(Vector3[] corners)
    {
        var r = rect;
        var m = transform.localToWorldMatrix;
        corners[0] = m.MultiplyPoint3x4(new Vector3(r.xMin, r.yMin, 0));
        corners[1] = m.MultiplyPoint3x4(new Vector3(r.xMin, r.yMax, 0));
        corners[2] = m.MultiplyPoint3x4(new Vector3(r.xMax, r.yMax, 0));
        corners[3] = m.MultiplyPoint3x4(new Vector3(r.xMax, r.yMin, 0));
    }

    /// <summary>The screen rectangle (pixels, y up, origin bottom left) around this rectangle as its root canvas shows it; the world corners outside every canvas.</summary>
    public Rect GetScreenRect()
    {
        var r = rect;
        Canvas? root = null;
        for (Transform? t = transform; t is not null; t = t.parent)
        {
            var c = t.gameObject.GetComponent<Canvas>();
            if (c is not null) root = c;
        }
        var m = root is null ? transform.localToWorldMatrix : root.WidgetToScreen(transform);
        float x0 = float.MaxValue, y0 = float.MaxValue, x1 = float.MinValue, y1 = float.MinValue;
        foreach (var p in new[] { new Vector3(r.xMin, r.yMin, 0), new Vector3(r.xMax, r.yMin, 0), new Vector3(r.xMin, r.yMax, 0), new Vector3(r.xMax, r.yMax, 0) })
        {
            var q = m.MultiplyPoint3x4(p);
            x0 = MathF.Min(x0, q.x); x1 = MathF.Max(x1, q.x);
            y0 = MathF.Min(y0, q.y); y1 = MathF.Max(y1, q.y);
        }
        return new Rect(x0, y0, x1 - x0, y1 - y0);
    }

    /// <summary>A widget's rectangle stands for its transform where a transform is wanted (parents, positions).</summary>
    public static implicit operator Transform(RectTransform rt) => rt.transform;

    /// <summary>A new widget object with a rectangle, under a parent (keeping local values).</summary>
    public static RectTransform Create(string name, Transform? parent)
    {
        var go = new GameObject(name);
        var rt = go.AddComponent<RectTransform>();
        if (parent is not null) go.transform.SetParent(parent, false);
        return rt;
    }

    // ---- layout ----

    internal Vector2 Size()
    {
        if (DriveCanvasRoot()) return sizeDelta_;
        var p = ParentRect().size;
        return new Vector2(p.x * (anchorMax_.x - anchorMin_.x) + sizeDelta_.x, p.y * (anchorMax_.y - anchorMin_.y) + sizeDelta_.y);
    }

    // The own canvas and the parent's rectangle, looked up again only when the objects' tree changes.
    [NonSerialized] private Canvas? ownCanvas_;
    [NonSerialized] private RectTransform? parentRect_;
    [NonSerialized] private int linksVersion_ = -1;

    private void RefreshLinks()
    {
        if (linksVersion_ == GameObject.HierarchyVersion) return;
        ownCanvas_ = owner is null ? null : owner.GetComponent<Canvas>();
        var pt = transform.parent;
        parentRect_ = pt is null ? null : pt.gameObject.GetComponent<RectTransform>();
        linksVersion_ = GameObject.HierarchyVersion;
    }

    private Rect ParentRect()
    {
        RefreshLinks();
        var prt = parentRect_;
        return prt is null ? default : prt.rect;
    }

    private Vector2 AnchorReference()
    {
        var pr = ParentRect();
        float ax = anchorMin_.x + (anchorMax_.x - anchorMin_.x) * pivot_.x;
        float ay = anchorMin_.y + (anchorMax_.y - anchorMin_.y) * pivot_.y;
        return new Vector2(pr.x + pr.width * ax, pr.y + pr.height * ay);
    }

    /// <summary>A root canvas sets its own rectangle to the canvas size; true when this is one.</summary>
    private bool DriveCanvasRoot()
    {
        RefreshLinks();
        var c = ownCanvas_;
        if (c is null || !c.isRootCanvas) return false;
        var size = c.size;
        anchorMin_ = Vector2.zero; anchorMax_ = Vector2.zero;
        sizeDelta_ = size;
        return true;
    }

    /// <summary>
    /// Moves the local position by the change of the anchors' reference point since it was last seen
    /// (the parent resized, the anchors or pivot changed, or the widget was put under a new parent
    /// with its local values kept). Re-parenting that kept the world position re-bases instead.
    /// </summary>
    internal void Refresh()
    {
        if (owner is null) return;
        if (DriveCanvasRoot()) return;
        var r = AnchorReference();
        var parent = transform.parent;
        if (!layoutRefSet)
        {
            layoutRef = r;
            layoutRefSet = true;
        }
        else if (refParentKnown && !ReferenceEquals(parent, refParent))
        {
            bool worldKept = (transform.position - refWorld).sqrMagnitude < 1e-6f;
            if (!worldKept) Shift(r);
            layoutRef = r;
        }
        else if (r != layoutRef)
        {
            Shift(r);
            layoutRef = r;
        }
        refParent = parent;
        refParentKnown = true;
        refWorld = transform.position;
    }

    private void Shift(Vector2 r)
    {
        var d = r - layoutRef;
        if (d.x == 0f && d.y == 0f) return;
        var lp = transform.localPosition;
        transform.localPosition = new Vector3(lp.x + d.x, lp.y + d.y, lp.z);
    }

    internal override void OnAttachedInternal()
    {
        // one rectangle per object, right after the transform, so copies create it before the widgets
        var list = gameObject.components;
        list.Remove(this);
        list.Insert(Math.Min(1, list.Count), this);
    }

    /// <summary>The rectangle of an object, added when it has none (widgets call this when attached).</summary>
    internal static RectTransform Ensure(GameObject go) => go.GetComponent<RectTransform>() ?? go.AddComponent<RectTransform>();
}
