using Zembrook.Engine.Ui;

namespace Zembrook.Engine.Tests;

public sealed class RichTextTests
{
    public static TheoryData<string, string[]> Cases => new()
    {
        { "plain", ["plain|-|-|n"] },
        { "<color=#fef45e>Eat and grow</color> to fill up the bar", ["Eat and grow|#FEF45E|-|n", " to fill up the bar|-|-|n"] },
        { "<color=red>a</color><b>b<size=20>c</size></b>", ["a|#FF0000|-|n", "b|-|-|b", "c|-|20|b"] },
        { "<color=#11223380>x</color>", ["x|#11223380|-|n"] },
        { "<b><color=#00ff00>n<color=#0000ff>e</color>st</color></b>", ["n|#00FF00|-|b", "e|#0000FF|-|b", "st|#00FF00|-|b"] },
        // sizes: units, or a share of the size around them (nested shares multiply)
        { "Nearly there, you reached <color=#fef45e><size=120%>80%</size></color>", ["Nearly there, you reached |-|-|n", "80%|#FEF45E|-x1.2|n"] },
        { "<size=50>a<size=120%>b</size>c</size>", ["a|-|50|n", "b|-|50x1.2|n", "c|-|50|n"] },
        { "<size=50%><size=50%>q</size></size>", ["q|-|-x0.25|n"] },
        { "<size=120%><size=30>q</size></size>", ["q|-|30|n"] },
        { "{0}% <color=yellow><size=15>Bonus</size>", ["{0}% |-|-|n", "Bonus|#FFFF00|15|n"] },
        // tag-shaped markup never shows: unknown and malformed tags are dropped, a stray closer too; a malformed
        // opener still pairs with its closer; angle brackets that are no tag stay; an unclosed tag runs to the end
        { "a <i>b</i> c", ["a b c|-|-|n"] },
        { "<color=nocolour>x</color>", ["x|-|-|n"] },
        { "<color=red>a<color=nocolour>b</color>c</color>d", ["a|#FF0000|-|n", "b|#FF0000|-|n", "c|#FF0000|-|n", "d|-|-|n"] },
        { "x</b>y", ["xy|-|-|n"] },
        { "<size=abc>q</size>r", ["q|-|-|n", "r|-|-|n"] },
        { "<size=-3>q", ["q|-|-|n"] },
        { "<size=0%>q", ["q|-|-|n"] },
        { "<sprite name=coin> <u>x</u>", [" x|-|-|n"] },
        { "1 < 2 > 0, <3, a<>b, x <\n> y", ["1 < 2 > 0, <3, a<>b, x <\n> y|-|-|n"] },
        { "<b>open", ["open|-|-|b"] },
        { "<size=\"30\">q</size>", ["q|-|30|n"] },
        { "", [] },
    };

    [Theory, MemberData(nameof(Cases))]
    public void Parses_tags_into_runs(string text, string[] expected)
    {
        var runs = RichText.Parse(text).Select(r =>
            $"{r.Text}|{(r.Color is { } c ? c.ToHex() : "-")}|{(r.Size is { } s ? s.ToString(System.Globalization.CultureInfo.InvariantCulture) : "-")}{(r.Scale != 1f ? "x" + r.Scale.ToString(System.Globalization.CultureInfo.InvariantCulture) : "")}|{(r.Bold ? "b" : "n")}");
        Assert.Equal(expected, runs);
    }

    [Theory]
    // text, the unit of a size tag -> the glyphs' sizes at a base size of 40
    [InlineData("a<size=150%>b</size>", 1f, new[] { 40f, 60f })]
    [InlineData("a<size=15>b</size>", 1f, new[] { 40f, 15f })]
    [InlineData("a<size=15>b</size>", 2f, new[] { 40f, 30f })]    // a tag written to a half-size type scale
    [InlineData("a<size=150%>b</size>", 2f, new[] { 40f, 60f })]  // a share of the size is not a tagged size
    public void A_size_tag_sets_the_glyphs_of_its_run(string text, float tagUnit, float[] sizes)
    {
        var layout = new TextLayout();
        layout.Build(RichText.Parse(text), 40f, Color.White, false, 1000f, 1000f, false, false, TextAnchor.UpperLeft, 1f, new ApproximateFontMetrics(), 1f, tagUnit);
        Assert.Equal(sizes, layout.Glyphs.Select(g => g.Size));
        Assert.Equal("ab", string.Concat(layout.Glyphs.Select(g => (char)g.Codepoint)));
    }

    [Fact]
    public void Wraps_at_spaces_breaks_long_words_and_aligns()
    {
        var m = new ApproximateFontMetrics();
        var layout = new TextLayout();
        // "aaaa" is 4 x 0.613 em = 98 units at size 40
        layout.Build(RichText.Parse("aaaa aaaa aaaa"), 40f, Color.White, false, 220f, 1000f, true, false, TextAnchor.UpperLeft, 1f, m);
        Assert.Equal(2, layout.LineCount);
        Assert.True(layout.Width <= 220f);
        layout.Build(RichText.Parse("aaaaaaaaaaaa"), 40f, Color.White, false, 220f, 1000f, true, false, TextAnchor.UpperLeft, 1f, m);
        Assert.Equal(2, layout.LineCount); // no space to break at: mid-word, 8 glyphs then 4
        Assert.Equal(8, layout.Glyphs.Count(g => g.Line == 0));
        layout.Build(RichText.Parse("aa\naa"), 40f, Color.White, false, 1000f, 1000f, true, false, TextAnchor.UpperRight, 1f, m);
        Assert.Equal(2, layout.LineCount);
        Assert.Equal(1000f - 2 * 0.613f * 40f, layout.Glyphs[0].X, 2);
        // truncation keeps whole lines that fit
        layout.Build(RichText.Parse("a\nb\nc"), 40f, Color.White, false, 1000f, 100f, true, true, TextAnchor.UpperLeft, 1f, m);
        Assert.Equal(2, layout.LineCount);
        Assert.True(layout.Overflowed);
    }

    [Fact]
    public void Best_fit_picks_the_largest_size_that_fits()
    {
        using var host = new HeadlessHost();
        var canvas = UiKit.CreateCanvas();
        var t = UiKit.Label("T", canvas.Transform, "Collect items to complete the level", 80);
        t.RectTransform.SizeDelta = new Vector2Like(600, 100).V;
        t.BestFit = true; t.MinSize = 10; t.MaxSize = 80;
        var layout = t.Layout();
        Assert.InRange(t.ResolvedSize, 10f, 79f);
        Assert.True(layout.Height <= 100.01f && layout.Width <= 600.01f);
        var bigger = new TextLayout();
        bigger.Build(t.Runs, t.ResolvedSize + 1, Color.White, false, 600f, 100f, true, false, TextAnchor.MiddleCenter, 1f, Fonts.Metrics);
        Assert.True(bigger.Height > 100.01f || bigger.Width > 600.01f);
    }

    private readonly record struct Vector2Like(float X, float Y) { public System.Numerics.Vector2 V => new(X, Y); }
}
