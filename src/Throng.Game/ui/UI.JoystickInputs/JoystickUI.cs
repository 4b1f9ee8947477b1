using System.Numerics;
using SignalsFramework;
using Throng.Engine.Mathematics;
using Throng.Engine.Rendering;
using Throng.Engine.Scene;
using Throng.Engine.UI;

namespace UI.JoystickInputs;

/// <summary>
/// The floating joystick: shown where a finger goes down, its handle drawn exactly
/// <c>_maxRadius</c> from the centre towards the finger while it is held, hidden and put back at
/// its default place on the release. Purely a picture: nothing reads its state. It listens to the
/// tap signals from its creation until it is destroyed; <see cref="Setup"/> wires it before that.
/// </summary>
public sealed class JoystickUI : Component
{
    private float _maxRadius = 100f;
    private RectTransform? _boundToRect;
    private Camera? _camera;
    private RectTransform? _root;
    private Node? _rootGO;
    private RectTransform? _boundHandleTo;
    private RectTransform? _handleRoot;
    private Canvas? _rootCanvas;
    private Vector2 _rootDefaultPos;
    private Vector2 _handleDefaultPos;

    /// <summary>
    /// Wires the joystick: the base <paramref name="root"/> is placed in <paramref name="boundToRect"/>'s
    /// plane, the handle in <paramref name="boundHandleTo"/>'s, and <paramref name="rootGO"/> is
    /// what is shown and hidden. Called by the builder before the node is first activated.
    /// </summary>
    internal void Setup(RectTransform boundToRect, RectTransform root, Node rootGO, RectTransform boundHandleTo,
        RectTransform handleRoot, Canvas rootCanvas, Camera? camera, float maxRadius = 100f)
    {
        _boundToRect = boundToRect;
        _root = root;
        _rootGO = rootGO;
        _boundHandleTo = boundHandleTo;
        _handleRoot = handleRoot;
        _rootCanvas = rootCanvas;
        _camera = camera;
        _maxRadius = maxRadius;
    }

    protected override void OnCreate()
    {
        if (_root == null || _handleRoot == null || _rootGO == null || _boundToRect == null || _boundHandleTo == null)
        {
            Throng.Engine.Diagnostics.Log.Warning($"{nameof(JoystickUI)}:: ({Node.Name}) not set up; the joystick stays hidden.");
            return;
        }
        _rootDefaultPos = _root.AnchoredPosition;
        _handleDefaultPos = _handleRoot.AnchoredPosition;
        Hub.TapDown.Subscribe(DoTapDown).BindTo(this);
        Hub.TapHeld.Subscribe(DoTapHeld).BindTo(this);
        Hub.TapUp.Subscribe(_ =>
        {
            _rootGO.SetActive(false);
            ResetJoystickPosition();
        }).BindTo(this);
        _rootGO.SetActive(false);
    }

    public void DoTapDown(Vector2 mousePos)
    {
        _rootGO?.SetActive(true);
        SetPositionToScreen(mousePos);
        RepositionHandleToDirection(mousePos);
    }

    public void DoTapHeld(Vector2 mousePos) => RepositionHandleToDirection(mousePos);

    public void SetPositionToScreen(Vector2 screenPos)
    {
        if (_root == null || _boundToRect == null)
            return;
        var local = ScreenToLocalBounds(_boundToRect, screenPos);
        _root.LocalPosition = new Vector3(local, 0f);
    }

    public void RepositionHandleToDirection(Vector2 currentTapPos)
    {
        if (_handleRoot == null || _boundHandleTo == null)
            return;
        var local = ScreenToLocalBounds(_boundHandleTo, currentTapPos);
        _handleRoot.LocalPosition = new Vector3(local, 0f);
        ClampHandle();
    }

    /// <summary>Puts the handle exactly <c>_maxRadius</c> from the centre towards where it was just placed (the centre itself stays).</summary>
    public void ClampHandle()
    {
        if (_handleRoot == null || _boundHandleTo == null)
            return;
        var p = _boundHandleTo.Transform.Position;
        var h = _handleRoot.Transform.Position;
        var d = MathUtil.NormalizeSafe(new Vector2(h.X - p.X, h.Y - p.Y));
        var c = _handleRoot.Rect.Center;
        _handleRoot.LocalPosition = new Vector3(c.X + d.X * _maxRadius, c.Y + d.Y * _maxRadius, 0f);
    }

    public void ResetJoystickPosition()
    {
        if (_root == null || _handleRoot == null)
            return;
        _root.AnchoredPosition = _rootDefaultPos;
        _handleRoot.AnchoredPosition = _handleDefaultPos;
    }

    /// <summary>Where a screen point falls in <paramref name="rt"/>'s plane; the canvas's camera is used unless it is an overlay.</summary>
    public Vector2 ScreenToLocalBounds(RectTransform rt, Vector2 screenPos)
    {
        var camera = _rootCanvas != null && _rootCanvas.RenderMode != CanvasRenderMode.ScreenSpaceOverlay ? _camera : null;
        RectUtility.ScreenPointToLocalPointInRectangle(rt, screenPos, camera, out var result);
        return result;
    }
}
