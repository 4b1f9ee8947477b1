/*
 * Compares poses computed by the shader with poses skinned on the CPU from the same model file,
 * and turns the result into an exit code. Run reads the model, opens the hidden window, loads the
 * baked textures, then hands each texture level and the model mesh of the same index to
 * CheckLevel. CheckLevel has the probe evaluate a few times per clip and uses Pose to build the
 * CPU side. The window must exist before the textures and the probe are created, and must outlive
 * both.
 */
using System;
using System.CommandLine;
using System.IO;
using System.Numerics;
using Raylib_cs;
using Throng.Desktop.Hosting;
using Throng.Desktop.Platform;
using Throng.Desktop.Rendering;
using VertexAnimation;

namespace Throng.Desktop.Cli;

/// <summary>
/// <c>check-poses [CONTENT]</c>: holds the GPU's poses of the baked humans to the model. In a
/// hidden window it runs the instanced shader's pose function (<see cref="PoseProbe"/>) for every
/// vertex of every level of detail, every clip, at three of its frames and halfway to the next,
/// and compares with the model's CPU skinning: at a frame the two must agree within half-float
/// precision (<see cref="Tolerance"/>), between frames the shader must give the linear mix of the
/// two frames. Prints the largest differences; exit 0 when all agree, 1 when not, 3 without a display.
/// </summary>
internal static class CheckPosesCommand
{
    /// <summary>One step of a 16-bit float between 1 and 2: twice what rounding a pose of this model to half floats can cost.</summary>
    public const float Tolerance = 1e-3f;

    public static Command Create()
    {
        var content = new Argument<string>("CONTENT") { Description = "The content folder (the repository's content/ by default).", DefaultValueFactory = _ => "content" };
        var command = new Command("check-poses", "Check that the shader poses the baked humans as the model's skinning does (opens a hidden window).") { content };
        command.SetAction(r => Run(r.GetValue(content)!, r.InvocationConfiguration.Output, r.InvocationConfiguration.Error));
        return command;
    }

    /// <summary>
    /// The model is read before the display is looked at, so an unreadable model gives Failure even
    /// on a machine without a display.
    /// </summary>
    public static int Run(string contentPath, TextWriter output, TextWriter error)
    {
        SkinnedModel model;
        var folder = Path.GetFullPath(contentPath);
        try
        {
            model = SkinnedModel.Read(File.ReadAllBytes(Path.Combine(folder, HumanModel.File)));
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or InvalidDataException)
        {
            error.WriteLine($"check-poses: {ex.Message}");
            return ExitCodes.Failure;
        }
        // Only Linux is judged by these variables, and either one is enough; other systems go
        // straight on to the window attempt below.
        if (string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")) && string.IsNullOrEmpty(Environment.GetEnvironmentVariable("WAYLAND_DISPLAY")) && OperatingSystem.IsLinux())
        {
            error.WriteLine("check-poses: no display; run it under xvfb-run.");
            return ExitCodes.NoDisplay;
        }
        RaylibLog.Install(verbose: false);
        Raylib.SetConfigFlags(ConfigFlags.HiddenWindow);
        Raylib.InitWindow(64, 64, "Throng pose check");
        if (!Raylib.IsWindowReady())
        {
            error.WriteLine("check-poses: no OpenGL 3.3 window could be opened.");
            return ExitCodes.NoDisplay;
        }
        // The using declarations sit inside this try so that the probe and textures are disposed
        // before the finally closes the window, and with it the OpenGL context.
        try
        {
            using var textures = HumanAnimationTextures.Load(Path.Combine(folder, VertexAnimationFile.ContentPath));
            if (textures.Levels.Count == 0)
            {
                error.WriteLine("check-poses: the baked humans cannot be used (see the warning above).");
                return ExitCodes.Failure;
            }
            using var probe = new PoseProbe();
            var ok = true;
            // The non-short-circuit &= keeps checking after a failed level, so each level's
            // figures are printed.
            for (var l = 0; l < textures.Levels.Count; l++)
                ok &= CheckLevel(model, model.Meshes[l], textures.Levels[l], probe, output, error);
            return ok ? ExitCodes.Success : ExitCodes.Failure;
        }
        finally
        {
            Raylib.CloseWindow();
        }
    }

    private static bool CheckLevel(SkinnedModel model, SkinnedMesh mesh, HumanAnimationTextures.Level level, PoseProbe probe, TextWriter output, TextWriter error)
    {
        // Scratch buffers sized for this mesh; each Pose call overwrites joints, so a and b must
        // hold finished vertices before the comparison.
        var joints = new Matrix4x4[model.JointCount(mesh)];
        var a = new VertInfo[mesh.VertexCount];
        var b = new VertInfo[mesh.VertexCount];
        float atFrames = 0f, betweenFrames = 0f, mixFromModel = 0f;
        foreach (var clip in model.Clips)
        {
            // The table has four values per clip with the frame count second: clip 2 reads entry
            // 9.
            var frames = (int)level.ClipTable[clip.Index * 4 + 1];
            // First, one third and last: 64 frames give 0, 21 and 63. The last one exercises the
            // wrap or clamp at the clip's end.
            int[] picks = [0, frames / 3, frames - 1];
            var times = new float[picks.Length * 2];
            for (var i = 0; i < picks.Length; i++)
            {
                // Even slots hold the frame itself, odd slots the point halfway to the next. For
                // frame 21 of 64 in a 2 s clip: 0.65625 s and 0.671875 s.
                times[2 * i] = (float)picks[i] / frames * clip.Length;
                times[2 * i + 1] = (picks[i] + 0.5f) / frames * clip.Length;
            }
            var (positions, normals) = probe.Run(level, clip.Index, clip.Length, times);
            for (var i = 0; i < picks.Length; i++)
            {
                // After frame 63 of 64 a looping clip blends towards frame 0; a non-looping one
                // stays on 63, so its mix is that frame unchanged.
                var next = clip.Loop ? (picks[i] + 1) % frames : Math.Min(picks[i] + 1, frames - 1);
                Pose(model, mesh, clip, (float)picks[i] / frames * clip.Length, joints, a);
                Pose(model, mesh, clip, (float)next / frames * clip.Length, joints, b);
                var truth = new VertInfo[mesh.VertexCount];
                Pose(model, mesh, clip, times[2 * i + 1], joints, truth);
                for (var v = 0; v < mesh.VertexCount; v++)
                {
                    atFrames = Math.Max(atFrames, Math.Max(Vector3.Distance(positions[2 * i][v], a[v].position), Vector3.Distance(normals[2 * i][v], a[v].normal)));
                    var mixed = Vector3.Lerp(a[v].position, b[v].position, 0.5f);
                    // Left unnormalised, so the shader's normal is held to the plain linear mix.
                    var mixedNormal = Vector3.Lerp(a[v].normal, b[v].normal, 0.5f);
                    betweenFrames = Math.Max(betweenFrames, Math.Max(Vector3.Distance(positions[2 * i + 1][v], mixed), Vector3.Distance(normals[2 * i + 1][v], mixedNormal)));
                    // Measures what linear mixing itself costs against true skinning at the
                    // halfway time; it is reported but has no part in the verdict.
                    mixFromModel = Math.Max(mixFromModel, Vector3.Distance(mixed, truth[v].position));
                }
            }
        }
        output.WriteLine(FormattableString.Invariant(
            $"{mesh.Name}: {model.Clips.Count} clips, {mesh.VertexCount} vertices; largest difference from the model at a frame {atFrames:F5}, from the mix of two frames between them {betweenFrames:F5} (tolerance {Tolerance}); the mix strays at most {mixFromModel:F4} from the model's own pose"));
        // Math.Max carries a NaN through and NaN fails <=, so a NaN pose counts as a difference.
        if (atFrames <= Tolerance && betweenFrames <= Tolerance)
            return true;
        error.WriteLine($"check-poses: {mesh.Name}: the shader's poses differ from the model's");
        return false;
    }

    private static void Pose(SkinnedModel model, SkinnedMesh mesh, ModelClip clip, float time, Matrix4x4[] joints, VertInfo[] into)
    {
        model.JointMatrices(mesh, clip, time, joints);
        SkinnedModel.Skin(mesh, joints, into);
    }
}
