using System;
using System.Collections;
using System.Numerics;
using Throng.Engine.Mathematics;
using Throng.Engine.Rendering;
using Throng.Engine.Timing;

namespace Throng.Engine.UI;

/// <summary>How a canvas is placed on the screen.</summary>
public enum CanvasRenderMode
{
    /// <summary>Drawn over everything; canvas world units are screen pixels (y upwards).</summary>
    ScreenSpaceOverlay,

    /// <summary>A plane <see cref="Canvas.PlaneDistance"/> in front of <see cref="Canvas.WorldCamera"/> that fills its view.</summary>
    ScreenSpaceCamera,
}

/// <summary>
/// The root of one UI tree. It sizes its own <see cref="RectTransform"/> to the screen divided by
/// <see cref="ScaleFactor"/>, which follows the screen size from a reference resolution: the
/// logarithmic blend of the width ratio and the height ratio by <see cref="MatchWidthOrHeight"/>
/// (0 follows the width, 1 the height). A zero reference resolution keeps one canvas unit per pixel.
/// Canvases draw and take pointer events in <see cref="SortOrder"/> (higher on top). The screen
/// size comes from the world's <see cref="UiRegistry"/>; a camera canvas follows its camera in
/// the late phase of every frame. Only a canvas with no canvas above it in the hierarchy is a root.
/// </summary>
public sealed class Canvas : Scene.Component
{
    private RectTransform? _rect;
    private CanvasRenderMode _renderMode;
    private Camera? _worldCamera;
    private int _sortOrder;
    private Vector2 _referenceResolution = new(1920f, 1080f);
    private float _matchWidthOrHeight = 0.5f;
    private float _planeDistance = 100f;
    private bool _registered;

    /// <summary>The canvas's own rectangle (added on first use).</summary>
    public RectTransform RectTransform
    {
        get
        {
            if (_rect == null)
            {
                _rect = GetComponent<RectTransform>() ?? Node.AddComponent<RectTransform>();
                _rect.DrivenByCanvas = true;
            }
            return _rect;
        }
    }

    public CanvasRenderMode RenderMode
    {
        get => _renderMode;
        set
        {
            _renderMode = value;
            Refresh();
        }
    }

    /// <summary>The camera of a camera canvas; a camera canvas without one is placed like an overlay.</summary>
    public Camera? WorldCamera
    {
        get => _worldCamera;
        set
        {
            _worldCamera = value;
            Refresh();
        }
    }

    public int SortOrder
    {
        get => _sortOrder;
        set
        {
            _sortOrder = value;
            if (_registered)
                World.UI.Resort();
        }
    }

    public Vector2 ReferenceResolution
    {
        get => _referenceResolution;
        set
        {
            _referenceResolution = value;
            Refresh();
        }
    }

    public float MatchWidthOrHeight
    {
        get => _matchWidthOrHeight;
        set
        {
            _matchWidthOrHeight = MathUtil.Clamp01(value);
            Refresh();
        }
    }

    /// <summary>Distance of a camera canvas in front of its camera, in world units.</summary>
    public float PlaneDistance
    {
        get => _planeDistance;
        set
        {
            _planeDistance = value > 0f ? value : 100f;
            Refresh();
        }
    }

    /// <summary>Screen pixels per canvas unit.</summary>
    public float ScaleFactor { get; private set; } = 1f;

    /// <summary>The camera that screen-point conversions for this canvas take: none for an overlay.</summary>
    public Camera? ConversionCamera => _renderMode == CanvasRenderMode.ScreenSpaceOverlay ? null : _worldCamera;

    /// <summary>Registration order among canvases of equal sort order (earlier is drawn first).</summary>
    internal int RegistrationIndex { get; set; }

    /// <summary>The screen position (pixels, y upwards) of a world point of this canvas.</summary>
    public Vector2 WorldToScreen(Vector3 world) => RectUtility.WorldToScreenPoint(ConversionCamera, world);

    /// <summary>The scale factor for a screen of <paramref name="screen"/> pixels.</summary>
    public static float ComputeScaleFactor(Vector2 screen, Vector2 reference, float matchWidthOrHeight)
    {
        if (reference.X <= 0f || reference.Y <= 0f || screen.X <= 0f || screen.Y <= 0f)
            return 1f;
        var logWidth = MathF.Log2(screen.X / reference.X);
        var logHeight = MathF.Log2(screen.Y / reference.Y);
        return MathF.Pow(2f, logWidth + (logHeight - logWidth) * MathUtil.Clamp01(matchWidthOrHeight));
    }

    /// <summary>Re-sizes and re-places the canvas for the current screen (and camera pose).</summary>
    public void Refresh()
    {
        if (Node == null)
            return;
        var screen = World.UI.ScreenSize;
        ScaleFactor = ComputeScaleFactor(screen, _referenceResolution, _matchWidthOrHeight);
        var rect = RectTransform;
        var t = Transform;
        var cam = ConversionCamera;
        // Poses are written only when they change, so a still camera leaves the UI's cached world poses alone.
        if (cam == null)
        {
            SetPose(t, Quaternion.Identity, new Vector3(ScaleFactor, ScaleFactor, 1f), new Vector3(screen.X * 0.5f, screen.Y * 0.5f, 0f));
        }
        else
        {
            var ct = cam.Transform;
            // One canvas unit covers ScaleFactor pixels at the plane's distance.
            var worldPerPixel = 2f * _planeDistance * MathF.Tan(cam.FieldOfView * MathUtil.Deg2Rad * 0.5f) / MathF.Max(1f, cam.ScreenSize.Y);
            var s = worldPerPixel * ScaleFactor;
            var parent = t.Parent;
            var rotation = parent == null ? ct.Rotation : Quaternion.Inverse(parent.Rotation) * ct.Rotation;
            var position = ct.Position + ct.Forward * _planeDistance;
            SetPose(t, rotation, new Vector3(s, s, s), parent == null ? position : parent.InverseTransformPoint(position));
            screen = cam.ScreenSize;
        }
        var size = new Vector2(screen.X / ScaleFactor, screen.Y / ScaleFactor);
        if (rect.SizeDelta != size || rect.Pivot != new Vector2(0.5f, 0.5f) || rect.AnchorMin != rect.AnchorMax)
            rect.Set(Vector2.Zero, Vector2.Zero, new Vector2(0.5f, 0.5f), size, Vector2.Zero);
    }

    private static void SetPose(Scene.Transform t, Quaternion localRotation, Vector3 localScale, Vector3 localPosition)
    {
        if (t.LocalRotation != Quaternion.Normalize(localRotation))
            t.LocalRotation = localRotation;
        if (t.LocalScale != localScale)
            t.LocalScale = localScale;
        if (t.LocalPosition != localPosition)
            t.LocalPosition = localPosition;
    }

    protected override void OnEnable()
    {
        if (Transform.Parent?.Node.GetComponentInParent<Canvas>() != null)
            return;
        _registered = true;
        World.UI.Add(this);
        Refresh();
        StartRoutine(FollowCamera(), UpdatePhase.LateUpdate);
    }

    protected override void OnDisable()
    {
        if (!_registered)
            return;
        _registered = false;
        World.UI.Remove(this);
        StopAllRoutines();
    }

    /// <summary>Keeps a camera canvas in front of its camera (an overlay canvas only waits).</summary>
    private IEnumerator FollowCamera()
    {
        while (true)
        {
            if (_renderMode == CanvasRenderMode.ScreenSpaceCamera && _worldCamera != null)
                Refresh();
            yield return null;
        }
    }
}
