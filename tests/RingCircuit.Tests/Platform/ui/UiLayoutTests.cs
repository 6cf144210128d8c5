/*
 * Checks how text is measured and laid out, how boxes are placed in their parents and in which
 * order graphics are drawn. The text tests give UiTextLayout a font, a size and a box and compare
 * line breaks, widths and positions. The later ones build a UiScene and read sizes back for a
 * given window, without stepping it. Expected text positions are computed from the measured
 * widths, so those checks do not hang on the exact widths of the font.
 */
using System.Numerics;
using RingCircuit.Platform.Engine;
using RingCircuit.Platform.Ui;

namespace RingCircuit.Tests.Platform.Ui;

public class UiLayoutTests
{
    private static UiFont Font => UiFont.Load(UiFont.DefaultPath);

    [Fact]
    public void The_shipped_font_measures_by_its_own_widths_in_whole_atlas_pixels()
    {
        var f = Font;
        Assert.True(f.Available, "the font file did not travel with the build");
        // a proportional face: W is wider than i, and widths grow with the size
        Assert.True(f.Advance('W', 24) > 2 * f.Advance('i', 24));
        Assert.Equal(2 * f.Measure("Play Singles", 20), f.Measure("Play Singles", 40), 3);
        // The width of a string is the plain sum of its advances, with no adjustment between a
        // pair of letters.
        Assert.Equal(f.Measure("ab", 30), f.Advance('a', 30) + f.Advance('b', 30), 3);
        // widths are those of the window's atlas: whole pixels at its size
        float atAtlas = f.Advance('m', UiFont.AtlasSize);
        Assert.Equal(MathF.Round(atAtlas), atAtlas);
        // a character the atlas lacks is measured as the question mark it is drawn as
        Assert.Equal(f.Advance('?', 20), f.Advance(0x4E2D, 20));
        Assert.InRange(f.AscentShare, 0.6f, 0.95f);
    }

    [Fact]
    public void A_missing_font_is_logged_and_measured_with_plain_widths()
    {
        // The capture has to start before the load, or the warning could be missed.
        using var log = Log.Capture(silent: true);
        var f = UiFont.Load("assets/fonts/no-such-font-" + Guid.NewGuid().ToString("N") + ".ttf");
        Assert.False(f.Available);
        // Without a font a character counts as 0.55 of the size: 0.55 * 20 * 3 = 33, compared
        // after rounding to whole numbers.
        Assert.Equal(0.55f * 20 * 3, f.Measure("abc", 20), 0);
        Assert.Single(log.Lines, l => l.Level == LogLevel.Warning && l.Text.Contains("could not be read", StringComparison.Ordinal));
    }

    [Theory]
    [InlineData(UiHorizontal.Left, UiVertical.Top)]
    [InlineData(UiHorizontal.Center, UiVertical.Middle)]
    [InlineData(UiHorizontal.Right, UiVertical.Bottom)]
    public void Wrapped_text_stays_inside_its_box_at_the_asked_alignment(UiHorizontal h, UiVertical v)
    {
        var box = new UiBounds(100, 50, 300, 200);
        const string text = "A disc or a kick that touches a competitor of the other team costs one hit point.";
        var layout = UiTextLayout.Make(text, Font, 22, box, wrap: true, h, v);
        Assert.True(layout.Lines.Count >= 3, $"{layout.Lines.Count} lines");
        Assert.True(layout.Fits);
        // The three cases pair each horizontal alignment with one vertical, so both directions are
        // covered without all nine combinations.
        Assert.True(box.Encloses(layout.Bounds), $"{layout.Bounds} is not inside {box}");
        // no words are lost or split: the lines, joined by spaces, are the text
        Assert.Equal(text, string.Join(" ", layout.Lines.Select(l => l.Text)));
        foreach (var line in layout.Lines)
        {
            Assert.True(line.Width <= box.Width + 0.5f);
            float expectedX = h switch { UiHorizontal.Left => box.X, UiHorizontal.Right => box.Right - line.Width, _ => box.X + (box.Width - line.Width) / 2 };
            Assert.Equal(expectedX, line.X, 2);
        }
        float top = v switch { UiVertical.Top => box.Y, UiVertical.Bottom => box.Bottom - layout.Bounds.Height, _ => box.Y + (box.Height - layout.Bounds.Height) / 2 };
        Assert.Equal(top, layout.Bounds.Y, 2);
    }

    [Fact]
    public void Line_breaks_always_break_a_word_wider_than_the_box_breaks_between_letters_and_unwrapped_text_overflows()
    {
        var box = new UiBounds(0, 0, 60, 100);
        // The box is far wider than either word and wrapping is off, so only the line break in the
        // text can split it.
        var broken = UiTextLayout.Make("one\ntwo", Font, 20, new UiBounds(0, 0, 500, 100), wrap: false, UiHorizontal.Left, UiVertical.Top);
        Assert.Equal(new[] { "one", "two" }, broken.Lines.Select(l => l.Text));
        var word = UiTextLayout.Make("Supercalifragilistic", Font, 20, box, wrap: true, UiHorizontal.Left, UiVertical.Top);
        Assert.True(word.Lines.Count > 1);
        // Joined without spaces, unlike wrapped sentences, because a break between letters drops
        // no character.
        Assert.Equal("Supercalifragilistic", string.Concat(word.Lines.Select(l => l.Text)));
        Assert.All(word.Lines, l => Assert.True(l.Width <= 60.5f));
        var wide = UiTextLayout.Make("Supercalifragilistic", Font, 20, box, wrap: false, UiHorizontal.Left, UiVertical.Top);
        Assert.False(wide.Fits);
    }

    [Fact]
    public void Best_fit_shrinks_a_label_until_it_fits_and_not_below_its_least_size()
    {
        using var s = new UiScene();
        var obj = s.World.CreateObject("Label", s.Canvas.Transform);
        obj.AddComponent<UiRect>().At(0, 0, 120, 30);
        var t = obj.AddComponent<UiText>();
        t.text = "Waiting for the others";
        t.fontSize = 28;
        t.bestFit = true;
        t.minFontSize = 10;
        // The layout is computed anew on each call, so the changed least size below takes effect
        // at once.
        var layout = t.LayoutIn(new Vector2(1280, 720), Font);
        Assert.True(layout.Fits);
        Assert.True(layout.Size < 28);
        t.minFontSize = 20;
        // At exactly 20 the search has stopped at the floor. Whether the text fits there is not
        // asked: the least size wins over fitting.
        Assert.Equal(20, t.LayoutIn(new Vector2(1280, 720), Font).Size);
    }

    [Fact]
    public void Boxes_are_anchored_in_their_parents_and_a_screen_canvas_widens_with_the_window()
    {
        using var s = new UiScene();
        // A box starts at anchor * parent size - pivot * own size + offset. For the panel that is
        // 1280 * 0.5 - 400 * 0.5 = 440 across and 0 + 100 = 100 down.
        var panel = s.World.CreateObject("Panel", s.Canvas.Transform).AddComponent<UiRect>()
            .Place(new Vector2(0.5f, 0f), new Vector2(400, 300), new Vector2(0.5f, 0f), new Vector2(0, 100));
        // Stretch insets all four sides by 10, so 400 by 300 becomes 380 by 280, starting at (450,
        // 110).
        var inner = s.World.CreateObject("Inner", panel.Transform).AddComponent<UiRect>().Stretch(10);
        // Anchor and pivot are both the far corner, so the box ends where the panel ends: 440 +
        // 400 - 50 = 790 and 100 + 300 - 20 = 380.
        var corner = s.World.CreateObject("Corner", panel.Transform).AddComponent<UiRect>()
            .Place(new Vector2(1f, 1f), new Vector2(50, 20), new Vector2(1f, 1f));

        var size = s.Canvas.SizeFor(new Vector2(1280, 720));
        Assert.Equal(new Vector2(1280, 720), size);
        Assert.Equal(new UiBounds(440, 100, 400, 300), panel.BoundsIn(size));
        Assert.Equal(new UiBounds(450, 110, 380, 280), inner.BoundsIn(size));
        Assert.Equal(new UiBounds(790, 380, 50, 20), corner.BoundsIn(size));

        // a wider window: the reference height fits, the canvas grows sideways, centred things stay centred
        var wide = s.Canvas.SizeFor(new Vector2(1920, 720));
        Assert.Equal(new Vector2(1920, 720), wide);
        Assert.Equal(1920 / 2f, panel.BoundsIn(wide).Center.X);
        // a narrower one: the reference width fits, the canvas grows downward
        Assert.Equal(new Vector2(1280, 960), s.Canvas.SizeFor(new Vector2(960, 720)));
        // The scale is the smaller of the two ratios of window to reference: 960 / 1280 = 0.75
        // against 720 / 720 = 1. The canvas height above follows from it, 720 / 0.75 = 960.
        Assert.Equal(0.75f, s.Canvas.ScaleFor(new Vector2(960, 720)));
    }

    [Fact]
    public void Graphics_draw_boxes_before_texts_parents_before_children_and_hidden_branches_not_at_all()
    {
        using var s = new UiScene();
        var a = s.Button("A", 0, 0);
        var b = s.Button("B", 0, 50);
        // Switching off the object takes its label away too, so neither graphic of B may appear in
        // the list.
        b.Object.SetActive(false);
        var names = UiTree.Graphics(s.Canvas).Select(g => g.Object.Name + ":" + g.GetType().Name).ToArray();
        Assert.Equal(new[] { "A:UiImage", "Label:UiText" }, names);
        // The button's own image comes first, so that its label is drawn over it and not hidden
        // behind it.
        Assert.Same(a.targetGraphic, UiTree.Graphics(s.Canvas)[0]);
    }
}
