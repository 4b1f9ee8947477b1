using System;
using Throng.Engine.Diagnostics;

namespace Throng.Desktop.Rendering;

/// <summary>
/// The 4x multisampling setting. The window asks for a multisampled screen when the command line
/// says <c>--msaa on</c>, or says nothing and the display is not known to draw OpenGL in software
/// (switching multisampling off afterwards still leaves every pixel stored, cleared, filled and
/// resolved four times over); once the context exists, <see cref="Apply"/> keeps it on when the
/// command line said <c>--msaa on</c>, or when nothing was said and the renderer is a GPU, and
/// switches multisampled drawing off when nothing was said and OpenGL runs in software (Mesa's
/// llvmpipe and softpipe, SwiftShader, Windows' basic renderer), where it costs more than it
/// smooths. Called by the desktop host on the main thread, once, right after the window opens.
/// </summary>
internal static class Multisampling
{
    /// <summary>Whether the window should be made with a multisampled screen, by the option and whether the display is known to draw OpenGL in software.</summary>
    public static bool Requested(bool? option, bool softwareDisplay) => option ?? !softwareDisplay;

    /// <summary>Whether multisampling stays on, by the option and the renderer's name.</summary>
    public static bool Wanted(bool? option, string renderer) => option ?? !IsSoftware(renderer);

    /// <summary>True for the renderers that run OpenGL on the CPU.</summary>
    public static bool IsSoftware(string renderer) =>
        renderer.Contains("llvmpipe", StringComparison.OrdinalIgnoreCase)
        || renderer.Contains("softpipe", StringComparison.OrdinalIgnoreCase)
        || renderer.Contains("swrast", StringComparison.OrdinalIgnoreCase)
        || renderer.Contains("SwiftShader", StringComparison.OrdinalIgnoreCase)
        || renderer.Contains("Basic Render", StringComparison.OrdinalIgnoreCase);

    /// <summary>Decides for the open window and logs the outcome when it is not the one asked for; returns whether multisampling is on.</summary>
    public static bool Apply(bool? option)
    {
        if (option == false)
            return false;
        if (!OpenGl.Available)
            return true;
        var renderer = OpenGl.GetString(OpenGl.Renderer);
        if (Wanted(option, renderer))
            return true;
        OpenGl.Disable(OpenGl.Multisample);
        Log.Info($"Desktop: 4x multisampling is off on the software renderer '{renderer}' (--msaa on forces it).");
        return false;
    }
}
