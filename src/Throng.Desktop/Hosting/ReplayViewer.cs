using System;
using System.Numerics;
using Raylib_cs;
using Throng.Engine.Rendering;

namespace Throng.Desktop.Hosting;

/// <summary>
/// The viewer's controls while a replay plays in the window. They never reach the game, which
/// gets the recorded input: Space or P pauses and goes on, 1, 2, 3 and 4 play at 0.5x, 1x, 2x and
/// 4x, C switches between the game's following camera and a free one that stays where it was
/// (the arrows or WASD move it over the board, the mouse wheel brings it nearer or farther).
/// Each display frame runs as many of the recorded 1/60 s frames as the speed asks for.
/// </summary>
internal sealed class ReplayViewer
{
    /// <summary>Frames one display frame runs at most: a slow picture at 4x plays slower rather than stalling.</summary>
    public const int MaxFramesPerDisplayFrame = 16;

    private const float _panSpeed = 25f;
    private const float _zoomStep = 4f;

    private static readonly float[] _speeds = [0.5f, 1f, 2f, 4f];

    private float _owed;
    private Vector3 _freeEye;
    private Vector3 _lastEye;

    public float Speed { get; private set; } = 1f;
    public bool Paused { get; private set; }
    public bool FreeCamera { get; private set; }

    /// <summary>The viewer pressed Esc: the replay stops there.</summary>
    public bool WantsOut { get; private set; }

    /// <summary>Reads the viewer's keys and says how many recorded frames this display frame runs.</summary>
    public int FramesToRun(float realSeconds, Camera? camera)
    {
        if (Raylib.IsKeyPressed(KeyboardKey.Escape))
            WantsOut = true;
        if (Raylib.IsKeyPressed(KeyboardKey.Space) || Raylib.IsKeyPressed(KeyboardKey.P))
            Paused = !Paused;
        for (var i = 0; i < _speeds.Length; i++)
        {
            if (Raylib.IsKeyPressed(KeyboardKey.One + i) || Raylib.IsKeyPressed(KeyboardKey.Kp1 + i))
                Speed = _speeds[i];
        }
        if (Raylib.IsKeyPressed(KeyboardKey.C))
        {
            FreeCamera = !FreeCamera;
            _freeEye = _lastEye;
        }
        if (FreeCamera && camera != null)
            MoveFreeCamera(camera, realSeconds);
        if (Paused)
            return 0;
        _owed += Math.Clamp(realSeconds, 0f, 0.25f) * Speed * 60f;
        var frames = Math.Min((int)_owed, MaxFramesPerDisplayFrame);
        _owed = Math.Min(_owed - frames, 1f);
        return frames;
    }

    /// <summary>The view's shift (view space) that puts the free camera's eye where it is, with the game camera's turn; zero while following.</summary>
    public Vector3 ViewOffset(Camera? camera)
    {
        if (camera == null)
            return Vector3.Zero;
        var eye = camera.Transform.Position;
        _lastEye = eye;
        if (!FreeCamera)
            return Vector3.Zero;
        return Vector3.TransformNormal(eye - _freeEye, camera.ViewMatrix);
    }

    /// <summary>The line the viewer reads: speed or pause, the camera, the frame and the keys.</summary>
    public string Status(int frame, int frames) =>
        $"REPLAY  {(Paused ? "paused" : Speed + "x")}  {(FreeCamera ? "free camera" : "following")}  {frame / 60f:0}/{frames / 60f:0} s   Space pause  1-4 speed  C camera  Esc stop";

    private void MoveFreeCamera(Camera camera, float realSeconds)
    {
        var forward = camera.Transform.Forward;
        var flat = Vector3.Normalize(new Vector3(forward.X, 0f, forward.Z) + new Vector3(0f, 0f, 1e-6f));
        var right = new Vector3(flat.Z, 0f, -flat.X);
        var move = Vector3.Zero;
        if (Raylib.IsKeyDown(KeyboardKey.W) || Raylib.IsKeyDown(KeyboardKey.Up))
            move += flat;
        if (Raylib.IsKeyDown(KeyboardKey.S) || Raylib.IsKeyDown(KeyboardKey.Down))
            move -= flat;
        if (Raylib.IsKeyDown(KeyboardKey.D) || Raylib.IsKeyDown(KeyboardKey.Right))
            move += right;
        if (Raylib.IsKeyDown(KeyboardKey.A) || Raylib.IsKeyDown(KeyboardKey.Left))
            move -= right;
        _freeEye += move * (_panSpeed * realSeconds);
        _freeEye += forward * (Raylib.GetMouseWheelMove() * _zoomStep);
    }
}
