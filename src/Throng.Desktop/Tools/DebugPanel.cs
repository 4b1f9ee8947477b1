using System;
using System.IO;
using System.Numerics;
using System.Runtime.InteropServices;
using ImGuiNET;
using Raylib_cs;
using Throng.Desktop.Rendering;
using Throng.Desktop.Text;
using Throng.Engine.Diagnostics;
using Throng.Engine.Platform;

namespace Throng.Desktop.Tools;

/// <summary>
/// The in-game debug panel for testers (F1): the options of a <see cref="DebugOptionCatalog"/> as
/// widgets grouped by category (editing one goes through its property setter, so the option's
/// signal fires; an action is a button), and the live figures of the frame before.
/// <para>
/// Owns an ImGui context and its <see cref="ImGuiRenderer"/>; created after the window opens and
/// used on the main thread. Each frame the host calls <see cref="BeginFrame"/> before it polls the
/// game's input (so <see cref="WantsMouse"/> and <see cref="WantsKeyboard"/> tell what to withhold
/// from the game) and <see cref="Draw"/> after the scene is drawn. A hidden panel does no work at
/// all. The window layout is kept in <see cref="PanelLayoutFile"/>: read when the panel is made,
/// written when it is disposed if it changed.
/// </para>
/// </summary>
internal sealed unsafe class DebugPanel : IDisposable
{
    private const float _fontSize = 16f;
    private const float _widgetWidth = 150f;

    private readonly IntPtr _context;
    private readonly string _dataFolder;
    private readonly string? _keptLayout;
    private readonly DebugOptionCatalog _catalog;
    private readonly ImGuiRenderer _renderer;
    private readonly ImGuiInput _input = new();
    private readonly FrameFiguresView _figures = new();
    private readonly float _scale;
    private bool _frameBegun;

    private DebugPanel(DebugOptionCatalog catalog, string dataFolder, string fontDirectory, bool visible, float scale)
    {
        _catalog = catalog;
        _scale = scale;
        Visible = visible;
        _context = ImGui.CreateContext();
        ImGui.SetCurrentContext(_context);
        var io = ImGui.GetIO();
        io.NativePtr->IniFilename = null;
        _dataFolder = dataFolder;
        _keptLayout = PanelLayoutFile.Read(dataFolder);
        if (_keptLayout != null)
            ImGui.LoadIniSettingsFromMemory(_keptLayout);
        io.NativePtr->LogFilename = null;
        io.BackendFlags |= ImGuiBackendFlags.RendererHasVtxOffset;

        // ImGui asserts (and aborts) on a damaged font: it gets only a file that passed the check.
        var font = FontFile.Open(Path.Combine(fontDirectory, FontSet.RegularFile));
        if (font != null)
        {
            io.Fonts.AddFontFromFileTTF(font.Path, _fontSize * scale);
        }
        else
        {
            io.Fonts.AddFontDefault();
            io.FontGlobalScale = scale;
        }
        ImGui.StyleColorsDark();
        var style = ImGui.GetStyle();
        style.ScaleAllSizes(scale);
        style.WindowRounding = 6f;
        style.FrameRounding = 3f;
        style.Colors[(int)ImGuiCol.WindowBg].W = 0.92f;
        _renderer = new ImGuiRenderer();
    }

    /// <summary>
    /// The panel over <paramref name="catalog"/>, shown from the start when <paramref name="visible"/>,
    /// its font and spacing <paramref name="scale"/> times their size in points (the monitor's scale
    /// factor). ImGui's native library is loaded as its package ships it, never altered: where the
    /// system cannot load it (the package's Linux build wants glibc 2.38, Debian 12 has 2.36), the
    /// result is null after one warning, and the run has no debug panel (F1 does nothing).
    /// </summary>
    public static DebugPanel? TryCreate(DebugOptionCatalog catalog, string dataFolder, string fontDirectory, bool visible, float scale = 1f)
    {
        try
        {
            return new DebugPanel(catalog, dataFolder, fontDirectory, visible, scale);
        }
        catch (Exception ex) when (ex is DllNotFoundException or EntryPointNotFoundException or BadImageFormatException)
        {
            Log.Warning($"DebugPanel:: ImGui's native library cannot be loaded as shipped ({LoadFailure(ex.Message)}); the debug panel is switched off in this run.");
            return null;
        }
    }

    /// <summary>
    /// The line of a loader's message that says why (a missing symbol version, say), else its
    /// first line: the runtime's message lists every path it tried, one a line.
    /// </summary>
    internal static string LoadFailure(string message)
    {
        string? first = null;
        foreach (var range in message.AsSpan().Split('\n'))
        {
            var line = message[range].Trim();
            if (line.Length == 0 || line.EndsWith("cannot open shared object file: No such file or directory", StringComparison.Ordinal))
                continue;
            if (line.Contains("not found", StringComparison.Ordinal))
                return line;
            first ??= line;
        }
        return first ?? "no reason given";
    }

    /// <summary>Shown or hidden; F1 flips it.</summary>
    public bool Visible { get; set; }

    /// <summary>The panel takes the mouse this frame (it is over the panel or dragging a widget).</summary>
    public bool WantsMouse => _frameBegun && ImGui.GetIO().WantCaptureMouse;

    /// <summary>The panel takes the keyboard this frame (a field is being typed into).</summary>
    public bool WantsKeyboard => _frameBegun && ImGui.GetIO().WantCaptureKeyboard;

    /// <summary>Starts the panel's frame when it is shown: hands it this frame's input and window size.</summary>
    public void BeginFrame(float frameSeconds, ReadOnlySpan<int> typedCharacters)
    {
        if (!Visible || _frameBegun)
            return;
        var io = ImGui.GetIO();
        var screen = new Vector2(Raylib.GetScreenWidth(), Raylib.GetScreenHeight());
        io.DisplaySize = screen;
        io.DisplayFramebufferScale = screen.X > 0f && screen.Y > 0f
            ? new Vector2(Raylib.GetRenderWidth() / screen.X, Raylib.GetRenderHeight() / screen.Y)
            : Vector2.One;
        io.DeltaTime = MathF.Max(frameSeconds, 1e-4f);
        _input.Feed(io, typedCharacters);
        ImGui.NewFrame();
        _frameBegun = true;
    }

    /// <summary>Builds and draws the panel begun this frame over the picture; returns its draw calls (0 when hidden).</summary>
    public int Draw(in FrameFigures figures)
    {
        if (!_frameBegun)
            return 0;
        _frameBegun = false;
        ImGui.SetNextWindowPos(new Vector2(20f, 96f) * _scale, ImGuiCond.FirstUseEver);
        if (ImGui.Begin("Debug panel (F1)", ImGuiWindowFlags.AlwaysAutoResize))
        {
            DrawOptions();
            DrawFigures(figures);
        }
        ImGui.End();
        ImGui.Render();
        return _renderer.Draw(ImGui.GetDrawData());
    }

    public void Dispose()
    {
        _renderer.Dispose();
        var layout = ImGui.SaveIniSettingsToMemory();
        if (!string.IsNullOrEmpty(layout) && layout != _keptLayout)
            PanelLayoutFile.Write(_dataFolder, layout);
        ImGui.DestroyContext(_context);
    }

    private void DrawOptions()
    {
        ImGui.SeparatorText("Options");
        ImGui.PushItemWidth(_widgetWidth * _scale);
        // Indexed loops: a foreach over the read-only lists would box an enumerator per frame.
        var categories = _catalog.Categories;
        for (var c = 0; c < categories.Count; c++)
        {
            if (!ImGui.CollapsingHeader(categories[c].Name, ImGuiTreeNodeFlags.DefaultOpen))
                continue;
            var options = categories[c].Options;
            for (var o = 0; o < options.Count; o++)
                DrawOption(options[o]);
        }
        ImGui.PopItemWidth();
    }

    private static void DrawOption(DebugOption option)
    {
        switch (option.Kind)
        {
            case DebugOptionKind.Float:
            {
                var value = option.GetFloat();
                if (ImGui.DragFloat(option.Name, ref value, 0.05f))
                    option.SetFloat(value);
                break;
            }
            case DebugOptionKind.Int:
            {
                var value = option.GetInt();
                if (ImGui.InputInt(option.Name, ref value))
                    option.SetInt(value);
                break;
            }
            case DebugOptionKind.Bool:
            {
                var value = option.GetBool();
                if (ImGui.Checkbox(option.Name, ref value))
                    option.SetBool(value);
                break;
            }
            case DebugOptionKind.Action:
                if (ImGui.Button(option.Name))
                    option.Run();
                break;
        }
    }

    private void DrawFigures(in FrameFigures f)
    {
        ImGui.SeparatorText("Frame");
        if (!ImGui.BeginTable("figures", 2, ImGuiTableFlags.SizingFixedFit))
            return;
        _figures.Write(f, GC.CollectionCount(0), GC.CollectionCount(1), GC.CollectionCount(2), withPanel: true);
        for (var i = 0; i < _figures.Rows; i++)
        {
            ImGui.TableNextRow();
            ImGui.TableNextColumn();
            Text(_figures.Label(i));
            ImGui.TableNextColumn();
            Text(_figures.Value(i));
        }
        ImGui.EndTable();
    }

    private static void Text(Utf8Text text)
    {
        fixed (byte* start = text)
            ImGuiNative.igTextUnformatted(start, start + text.Length);
    }
}
