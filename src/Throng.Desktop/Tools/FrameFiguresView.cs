using System;
using System.Numerics;
using Raylib_cs;
using Throng.Desktop.Text;

namespace Throng.Desktop.Tools;

/// <summary>
/// The frame figures of the debug panel drawn with the game's own fonts, for a run where ImGui
/// cannot load: a translucent box of label and value rows at the top left, under the overlay's
/// title. F1 shows and hides it as it would the panel. Its texts are filled in place each frame,
/// so drawing it allocates nothing.
/// </summary>
internal sealed class FrameFiguresView
{
    private const float _margin = 20f;
    private const float _top = 96f;
    private const float _padding = 10f;
    private const float _columnGap = 18f;
    private const float _lineSpacing = 1.35f;

    private static readonly Color _box = new(14, 16, 22, 200);
    private static readonly Color _heading = new(255, 214, 120, 255);
    private static readonly Color _labelColor = new(190, 196, 208, 255);
    private static readonly Color _valueColor = new(255, 255, 255, 255);

    private readonly Utf8Text _title = new Utf8Text(48).Append("Frame figures (F1)"u8);
    private readonly Utf8Text[] _labels =
    [
        new Utf8Text(32).Append("Frame rate"u8),
        new Utf8Text(32).Append("Frame time"u8),
        new Utf8Text(32).Append("Fixed steps this frame"u8),
        new Utf8Text(32).Append("Allocated"u8),
        new Utf8Text(32).Append("GC runs (gen 0/1/2)"u8),
        new Utf8Text(32).Append("Renderers"u8),
        new Utf8Text(32).Append("Draw calls"u8),
    ];
    private readonly Utf8Text[] _values;

    public FrameFiguresView()
    {
        _values = new Utf8Text[_labels.Length];
        for (var i = 0; i < _values.Length; i++)
            _values[i] = new Utf8Text(64);
    }

    /// <summary>The rows: each a <see cref="Label"/> and its <see cref="Value"/>.</summary>
    public int Rows => _labels.Length;

    public Utf8Text Label(int row) => _labels[row];

    public Utf8Text Value(int row) => _values[row];

    /// <summary>
    /// Writes the rows' values for <paramref name="f"/> and the collections counted so far; the
    /// draw calls name the panel's own when <paramref name="withPanel"/> (the ImGui panel's).
    /// </summary>
    public void Write(in FrameFigures f, int gen0, int gen1, int gen2, bool withPanel)
    {
        _values[0].Clear().Append(f.Fps).Append(" fps"u8);
        _values[1].Clear().Append(f.FrameSeconds * 1000f, 2).Append(" ms (mean of the last "u8).Append(FrameRateMeter.Window).Append(")"u8);
        _values[2].Clear().Append(f.FixedSteps);
        _values[3].Clear().Append(f.AllocatedBytes).Append(" bytes"u8);
        _values[4].Clear().Append(gen0).Append(" / "u8).Append(gen1).Append(" / "u8).Append(gen2);
        _values[5].Clear().Append(f.Renderers).Append(" ("u8).Append(f.Instances).Append(" instances drawn)"u8);
        _values[6].Clear().Append(f.SceneDrawCalls).Append(" scene"u8);
        if (withPanel)
            _values[6].Append(" + "u8).Append(f.PanelDrawCalls).Append(" panel"u8);
    }

    /// <summary>Fills the rows for <paramref name="f"/> and draws the box over the picture.</summary>
    public void Draw(FontSet fonts, in FrameFigures f)
    {
        Write(f, GC.CollectionCount(0), GC.CollectionCount(1), GC.CollectionCount(2), withPanel: false);
        var s = fonts.Scale;
        var size = fonts.SmallPixels;
        var line = size * _lineSpacing;
        var labelWidth = 0f;
        var valueWidth = FontSet.Measure(fonts.Body, _title, fonts.BodyPixels).X;
        for (var i = 0; i < _labels.Length; i++)
        {
            labelWidth = MathF.Max(labelWidth, FontSet.Measure(fonts.Small, _labels[i], size).X);
            valueWidth = MathF.Max(valueWidth, FontSet.Measure(fonts.Small, _values[i], size).X);
        }
        var padding = _padding * s;
        var gap = _columnGap * s;
        var origin = new Vector2(_margin * s, _top * s);
        var width = padding * 2f + labelWidth + gap + valueWidth;
        var height = padding * 2f + fonts.BodyPixels * _lineSpacing + line * _labels.Length;
        Raylib.DrawRectangleRounded(new Rectangle(origin.X, origin.Y, width, height), 16f * s / MathF.Min(width, height), 6, _box);

        var at = origin + new Vector2(padding, padding);
        FontSet.Draw(fonts.Body, _title, at, fonts.BodyPixels, _heading);
        at.Y += fonts.BodyPixels * _lineSpacing;
        for (var i = 0; i < _labels.Length; i++)
        {
            FontSet.Draw(fonts.Small, _labels[i], at, size, _labelColor);
            FontSet.Draw(fonts.Small, _values[i], at + new Vector2(labelWidth + gap, 0f), size, _valueColor);
            at.Y += line;
        }
    }
}
