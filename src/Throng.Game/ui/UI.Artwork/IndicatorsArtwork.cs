using System;
using System.Numerics;
using Throng.Engine.Rendering;
using Throng.Engine.Scene;
using Throng.Engine.UI;
using static UI.Artwork.UiKit;

namespace UI.Artwork;

/// <summary>
/// The crowd markers on an overlay canvas of their own, drawn under the steering UI and the
/// screens: each marker's rectangle is the window less a margin (a label shows only inside it);
/// its label floats above the leader's head (name on a dark chip, then the mass on a pill of the crowd's
/// colour), its arrow is a disc of the crowd's colour with a tip, the mass on it.
/// </summary>
public static class IndicatorsArtwork
{
    /// <summary>How far inside the window's edges a label may still show, in canvas units.</summary>
    public const float LabelMargin = 30f;

    /// <summary>The marker system with <paramref name="count"/> markers, projecting through <paramref name="camera"/> onto the bent world of <paramref name="bend"/>.</summary>
    public static IndicatorSystem Build(Node parent, int count, Camera? camera, WorldBendController? bend, int sortOrder = -10)
    {
        ArgumentNullException.ThrowIfNull(parent);
        ArgumentOutOfRangeException.ThrowIfNegative(count);
        var canvas = parent.CreateChild("Indicators").AddComponent<Canvas>();
        canvas.ReferenceResolution = UiStyle.ReferenceResolution;
        canvas.SortOrder = sortOrder;
        var indicators = new Indicator[count];
        for (var i = 0; i < count; i++)
            indicators[i] = Marker(canvas.Node, i);
        var system = canvas.Node.AddComponent<IndicatorSystem>();
        system.Setup(indicators, camera, bend, screenSpaceIsOverlay: true);
        return system;
    }

    private static Indicator Marker(Node canvas, int index)
    {
        var area = Stretch(canvas, $"Indicator {index}", LabelMargin);

        // Its pivot well below it: the label floats over the leader with room for the crown between.
        var label = Rect(area.Node, "Label", Center, new Vector2(0.5f, -1.1f), new Vector2(180f, 62f), Vector2.Zero);
        var chip = Rect(label.Node, "Name Chip", TopCenter, new Vector2(180f, 28f), Vector2.Zero);
        var chipImage = PanelImage(chip.Node, UiStyle.NameChip, 12f);
        chipImage.RaycastTarget = false;
        var name = Text(label.Node, "Name", "", 22f, TopCenter, new Vector2(180f, 28f), Vector2.Zero);
        var pill = Rect(label.Node, "Pill", BottomCenter, new Vector2(64f, 30f), Vector2.Zero);
        var badge = PanelImage(pill.Node, Throng.Engine.Mathematics.Color.White, 15f);
        badge.RaycastTarget = false;
        var score = FillText(pill.Node, "Score", "0", 20f);
        var state = label.Node.AddComponent<StateIndicator>();
        state.SetupWidget(score, label, area, label.Node);
        state.Setup(name, badge, chipImage);

        var widget = Rect(area.Node, "Arrow", Center, new Vector2(70f, 70f), Vector2.Zero);
        var pointer = Stretch(widget.Node, "Pointer");
        var image = pointer.Node.AddComponent<Image>();
        image.Icon = GameIcons.Pointer;
        image.RaycastTarget = false;
        var arrowScore = FillText(widget.Node, "Score", "0", 21f);
        var arrow = widget.Node.AddComponent<ArrowIndicator>();
        arrow.SetupWidget(arrowScore, widget, area, widget.Node);
        arrow.Setup(pointer, image);

        var indicator = area.Node.AddComponent<Indicator>();
        indicator.Setup(state, arrow, area);
        return indicator;
    }
}
