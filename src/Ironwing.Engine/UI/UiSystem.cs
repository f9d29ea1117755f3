using System.Numerics;

namespace Ironwing.Engine;

/// <summary>
/// Retained widgets: lays them out each frame, keeps the draw order (later is on top), and turns
/// the mouse into hover, press, click, drag and scroll. The desktop's mouse and --replay clicks
/// go through the same hit test.
/// </summary>
public sealed class UiSystem
{
    private readonly GameRuntime _runtime;
    private readonly List<Widget> _drawList = new();
    private readonly List<Canvas> _canvases = new();
    private readonly List<Canvas> _allCanvases = new();
    private Button? _pressed;
    private Slider? _dragging;

    // A press inside a scroll view turns into a drag of the list once the pointer moves far enough.
    private const float DragThreshold = 8f;
    private ScrollView? _dragView;
    private float _dragStartY;
    private float _dragStartOffset;
    private float _dragLastOffset;

    internal UiSystem(GameRuntime runtime) => _runtime = runtime;

    /// <summary>Visible widgets of this frame in drawing order.</summary>
    public IReadOnlyList<Widget> DrawList => _drawList;

    /// <summary>Mouse wheel movement of this frame (positive scrolls up), set by the host.</summary>
    public float WheelDelta { get; set; }

    internal void AddCanvas(Canvas canvas) => _allCanvases.Add(canvas);

    internal void Update()
    {
        Layout();
        HandleMouse();
        WheelDelta = 0;
        SettleScrollViews(_runtime.Time.RealDeltaF);
    }

    // Lists move on in real time, so a menu over a frozen game still scrolls smoothly.
    private void SettleScrollViews(float dt)
    {
        foreach (var w in _drawList)
        {
            if (w is ScrollView view)
            {
                view.Settle(dt);
            }
        }
    }

    /// <summary>Lays out every active canvas for the current screen size.</summary>
    public void Layout()
    {
        _drawList.Clear();
        _canvases.Clear();
        if (_allCanvases.Count == 0)
        {
            return;
        }
        _allCanvases.RemoveAll(static c => c.IsRemoved);
        foreach (var canvas in _allCanvases)
        {
            if (canvas.IsActiveAndEnabled)
            {
                _canvases.Add(canvas);
            }
        }
        // Stable by sort order, creation order within the same order.
        for (int i = 1; i < _canvases.Count; i++)
        {
            var c = _canvases[i];
            int j = i - 1;
            while (j >= 0 && _canvases[j].SortOrder > c.SortOrder)
            {
                _canvases[j + 1] = _canvases[j];
                j--;
            }
            _canvases[j + 1] = c;
        }
        float sw = Math.Max(1, _runtime.App.ScreenWidth), sh = Math.Max(1, _runtime.App.ScreenHeight);
        foreach (var canvas in _canvases)
        {
            float scale = sh / Math.Max(1, canvas.ReferenceHeight);
            canvas.Scale = scale;
            canvas.Rect = new RectF(0, 0, sw / scale, canvas.ReferenceHeight);
            var screen = new RectF(0, 0, sw, sh);
            LayoutChildren(canvas.SceneObject, canvas, canvas.Rect, screen, 0);
        }
    }

    private void LayoutChildren(SceneObject obj, Canvas canvas, RectF parent, RectF clip, float scrollOffset)
    {
        // By index: a foreach over the read-only view would box an enumerator per widget every frame.
        for (int c = 0; c < obj.ChildCount; c++)
        {
            var child = obj.GetChild(c);
            if (!child.ActiveInHierarchy || child.IsRemoved)
            {
                continue;
            }
            var widget = child.GetComponent<Widget>();
            RectF rect = parent;
            var childClip = clip;
            float childScroll = scrollOffset;
            if (widget is not null && widget.Enabled)
            {
                rect = Place(widget, parent);
                rect = rect with { Y = rect.Y - scrollOffset };
                widget.Rect = rect;
                widget.Canvas = canvas;
                widget.ScreenRect = ToScreen(rect, canvas.Scale);
                widget.ClipRect = widget.ScreenRect.Intersect(clip);
                _drawList.Add(widget);
                if (widget is ScrollView view)
                {
                    childClip = widget.ClipRect;
                    view.ScrollPosition = Math.Clamp(view.ScrollPosition, 0, 1);
                    childScroll = view.Offset;
                    // Content hangs from the top of the view, full content height.
                    LayoutChildren(child, canvas, rect with { Height = Math.Max(rect.Height, view.ContentHeight) }, childClip, childScroll);
                    continue;
                }
                childScroll = 0;
            }
            LayoutChildren(child, canvas, rect, childClip, childScroll);
        }
    }

    private static RectF Place(Widget w, RectF parent)
    {
        if (w.Stretch)
        {
            return new RectF(parent.X + w.Margin, parent.Y + w.Margin, Math.Max(0, parent.Width - 2 * w.Margin), Math.Max(0, parent.Height - 2 * w.Margin));
        }
        float ax = parent.X + parent.Width * w.Anchor.X + w.Position.X;
        float ay = parent.Y + parent.Height * w.Anchor.Y + w.Position.Y;
        return new RectF(ax - w.Size.X * w.Pivot.X, ay - w.Size.Y * w.Pivot.Y, w.Size.X, w.Size.Y);
    }

    private static RectF ToScreen(RectF r, float s) => new(r.X * s, r.Y * s, r.Width * s, r.Height * s);

    /// <summary>The topmost widget under a window point that takes clicks, if any.</summary>
    public Widget? HitTest(Vector2 screenPoint)
    {
        for (int i = _drawList.Count - 1; i >= 0; i--)
        {
            var w = _drawList[i];
            if (w.BlocksClicks && !w.IsRemoved && w.IsActiveAndEnabled && w.ClipRect.Contains(screenPoint))
            {
                return w;
            }
        }
        return null;
    }

    /// <summary>The first active, interactable button whose text reads so (in drawing order, topmost first).</summary>
    public Button? FindButtonByText(string label)
    {
        for (int i = _drawList.Count - 1; i >= 0; i--)
        {
            if (_drawList[i] is Button { Interactable: true } b && b.IsActiveAndEnabled && b.ReadText() == label)
            {
                return b;
            }
        }
        return null;
    }

    private static ScrollView? ScrollViewAt(Widget? hit)
    {
        for (var o = hit?.SceneObject; o is not null; o = o.Parent)
        {
            if (o.GetComponent<ScrollView>() is { } view && view.MaxScroll > 0)
            {
                return view;
            }
        }
        return null;
    }

    private void DragScrollView(float mouseY)
    {
        var view = _dragView;
        if (view is null || !_runtime.Input.GetMouseButton(0))
        {
            return;
        }
        if (view.IsRemoved || !view.IsActiveAndEnabled)
        {
            _dragView = null;
            return;
        }
        float dy = (mouseY - _dragStartY) / Math.Max(0.0001f, view.Canvas?.Scale ?? 1);
        if (!view.IsDragging)
        {
            if (Math.Abs(dy) < DragThreshold)
            {
                return;
            }
            // The finger is moving the list, not pressing the button it started on.
            view.IsDragging = true;
            if (_pressed is not null)
            {
                _pressed.IsPressed = false;
                _pressed = null;
            }
        }
        float offset = view.DragTo(_dragStartOffset - dy);
        view.Offset = offset;
        float dt = _runtime.Time.RealDeltaF;
        if (dt > 0)
        {
            // Smoothed, so the speed at release is that of the last moments of the drag.
            view.Velocity += ((offset - _dragLastOffset) / dt - view.Velocity) * Math.Min(1, dt * 10);
        }
        _dragLastOffset = offset;
    }

    private void HandleMouse()
    {
        var input = _runtime.Input;
        var mouse = input.MousePosition;
        var hit = HitTest(mouse);

        foreach (var w in _drawList)
        {
            if (w is Button b)
            {
                b.IsHovered = b == hit && b.Interactable;
                b.IsPressed = b == _pressed && b.IsHovered;
            }
        }

        if (WheelDelta != 0)
        {
            for (var o = hit?.SceneObject; o is not null; o = o.Parent)
            {
                if (o.GetComponent<ScrollView>() is { } view && view.MaxScroll > 0)
                {
                    view.Velocity = 0;
                    view.Offset = Math.Clamp(view.Offset - WheelDelta * view.WheelStep * view.ScrollSensitivity, 0, view.MaxScroll);
                    break;
                }
            }
        }

        if (input.GetMouseButtonDown(0))
        {
            _pressed = hit as Button;
            if (_pressed is { Interactable: false })
            {
                _pressed = null;
            }
            _dragging = hit is Slider { Interactable: true } s ? s : null;
            if (_pressed is not null)
            {
                _pressed.IsPressed = true;
            }
            _dragView = _dragging is null ? ScrollViewAt(hit) : null;
            if (_dragView is not null)
            {
                _dragStartY = mouse.Y;
                _dragStartOffset = _dragLastOffset = _dragView.Offset;
            }
        }

        DragScrollView(mouse.Y);

        if (_dragging is not null)
        {
            if (_dragging.IsRemoved || !_dragging.IsActiveAndEnabled)
            {
                _dragging = null;
            }
            else
            {
                _dragging.IsDragging = true;
                var r = _dragging.ScreenRect;
                float t = r.Width > 0 ? Math.Clamp((mouse.X - r.X) / r.Width, 0, 1) : 0;
                _dragging.SetValue(_dragging.MinValue + t * (_dragging.MaxValue - _dragging.MinValue));
            }
        }

        if (input.GetMouseButtonUp(0) || (!input.GetMouseButton(0) && (_pressed is not null || _dragging is not null)))
        {
            var pressed = _pressed;
            _pressed = null;
            if (_dragView is not null)
            {
                _dragView.IsDragging = false;
                _dragView = null;
            }
            if (_dragging is not null)
            {
                _dragging.IsDragging = false;
                _dragging = null;
            }
            if (pressed is not null && pressed == hit && pressed.Interactable && pressed.IsActiveAndEnabled)
            {
                pressed.IsPressed = false;
                pressed.OnClick.Invoke();
            }
        }
    }
}
