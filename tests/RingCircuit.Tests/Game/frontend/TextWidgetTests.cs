/*
 * Runs the text widgets in a small UI scene that is moved on frame by frame, then reads back what
 * their labels show. The Progress helper builds a label with a UIProgressText on it; the tests
 * either let the clock turn the text or call ProgressText directly to turn it one place. The last
 * test starts a version line and two random texts together, one of them without a label.
 */
using RingCircuit.Platform.Engine;
using RingCircuit.Platform.Ui;
using RingCircuit.Tests.Platform.Ui;

namespace RingCircuit.Tests.Game.Frontend;

/// <summary>The progress arrow, the version line and the random tip.</summary>
public class TextWidgetTests
{
    private static (UiScene s, UIProgressText p, UiText label) Progress(string text, bool reverse = false, float speed = 0.3f)
    {
        var s = new UiScene();
        var obj = s.World.CreateObject("Progress");
        // The object stays inactive until the label, direction and speed are set, so the widget
        // becomes active with its settings in place.
        obj.SetActive(false);
        var label = obj.AddComponent<UiText>();
        label.Text = text;
        var p = obj.AddComponent<UIProgressText>();
        p.textUILabel = label;
        p.reverseDirection = reverse;
        p.animationSpeed = speed;
        obj.SetActive(true);
        return (s, p, label);
    }

    [Theory]
    [InlineData("-->             ")]
    [InlineData("abc")]
    [InlineData("ab")]
    [InlineData(" . ")]
    public void Turning_a_text_as_many_times_as_it_has_characters_gives_it_back(string text)
    {
        foreach (bool reverse in new[] { false, true })
        {
            var (s, p, label) = Progress(text, reverse);
            using var _ = s;
            // One frame is enough for the widget to take the label's text into animatedText, and
            // too short for a turn at 0.3 s.
            s.Step();
            Assert.Equal(text, p.animatedText);
            for (int i = 0; i < text.Length; i++)
            {
                p.ProgressText();
                // The last turn is left out because it restores the text. The samples with two or
                // more different characters must not repeat within themselves: "ab" passes through
                // "ba", but "abab" would already be back after two turns and fail here.
                if (i < text.Length - 1 && text.Distinct().Count() > 1) Assert.NotEqual(text, label.Text);
            }
            Assert.Equal(text, label.Text);
        }
    }

    [Fact]
    public void The_arrow_runs_right_one_place_every_step_and_left_when_reversed()
    {
        var (s, _, label) = Progress("-->   ");
        using (s)
        {
            // a step every 0.3 s at 60 frames a second
            s.Step(17);
            Assert.Equal("-->   ", label.Text);
            // The totals are 17, 20, 35 and 41 frames, about 0.28, 0.33, 0.58 and 0.68 s, so the
            // checks fall on both sides of the steps at 0.3 and 0.6 s without resting on one exact
            // frame.
            s.Step(3);
            Assert.Equal(" -->  ", label.Text);
            s.Step(15);
            Assert.Equal(" -->  ", label.Text);
            s.Step(6);
            Assert.Equal("  --> ", label.Text);
        }
        var (r, p, back) = Progress("-->   ", reverse: true);
        using (r)
        {
            r.Step();
            // Reversed, the first character goes to the end; forwards, the last one comes to the
            // front.
            p.ProgressText();
            Assert.Equal("->   -", back.Text);
        }
    }

    [Theory]
    [InlineData(0f)]
    [InlineData(-1f)]
    public void Without_a_positive_speed_the_text_makes_one_step_and_stops(float speed)
    {
        var (s, _, label) = Progress("ab-", speed: speed);
        using var _s = s;
        // Two seconds of frames would show any further step: a second one would already turn "-ab"
        // into "b-a".
        s.Step(120);
        Assert.Equal("-ab", label.Text);
    }

    [Fact]
    public void The_version_line_and_the_random_text_fill_their_labels_when_they_start()
    {
        using var s = new UiScene();
        var obj = s.World.CreateObject("Version");
        var label = obj.AddComponent<UiText>();
        obj.AddComponent<UISetTextToVersion>();
        var tipObj = s.World.CreateObject("Tip");
        tipObj.SetActive(false);
        var tip = tipObj.AddComponent<ka.RandomText>();
        tip.uiText = tipObj.AddComponent<UiText>();
        tip.randomStrings.AddRange(new[] { "one", "two", "three" });
        tipObj.SetActive(true);
        // This text never gets a label, so both its start and the later RefreshText have to cope
        // with a null uiText.
        var lonely = s.World.CreateObject("No Label").AddComponent<ka.RandomText>();
        lonely.randomStrings.Add("nowhere");
        s.Step();
        Assert.Equal(Main.GetVersionString(), label.Text);
        Assert.Contains(tip.uiText.Text, tip.randomStrings);
        var seen = new HashSet<string>();
        // With even draws from three strings, the chance that 60 refreshes miss one is below one
        // in a billion, so the count of 3 is steady without a fixed seed.
        for (int i = 0; i < 60; i++)
        {
            tip.RefreshText();
            seen.Add(tip.uiText.Text);
        }
        Assert.Equal(3, seen.Count);
        lonely.RefreshText();
        Assert.Null(lonely.uiText);
    }
}
