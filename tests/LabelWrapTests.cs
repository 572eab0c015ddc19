/*
 * Checks how Ui.BreakLines splits a text to fit a width, given a draw list whose text measure is
 * plain arithmetic, so the expected lines can be worked out by counting characters.
 */
using Platform;
using Xunit;

namespace CritterCrate.Tests;

/// <summary>Labels that break their text into lines to fit their box.</summary>
public class LabelWrapTests
{
    /// <summary>Every character is 10 px wide at size 20, so widths are easy to read.</summary>
    sealed class Fixed : IDrawList
    {
        public void BeginWorld(Camera cam, in SceneLook look) { }
        public void EndWorld() { }
        public void Mesh(Mesh mesh, in System.Numerics.Matrix4x4 world, in Material material) { }
        public void Sprite(Texture tex, in System.Numerics.Matrix4x4 world, Color tint) { }
        public void Shadow(System.Numerics.Vector3 ground, float radius, float strength) { }
        public void UiRect(RectF r, Color color, float cornerRadius = 0) { }
        public void UiImage(Texture tex, RectF dst, RectF uv, Color tint, float rotDeg = 0) { }
        public void UiText(string text, RectF box, float size, Color color, TextAlign align, bool outline, bool bold = false) { }
        /// <summary>
        /// Width grows by half the size for each character: 8 characters at size 20 measure 80,
        /// whatever the script.
        /// </summary>
        public System.Numerics.Vector2 MeasureText(string text, float size) => new(text.Length * size / 2, size);
        public void PushClip(RectF r) { }
        public void PopClip() { }
    }

    [Theory]
    [InlineData("roll off the track", 100, new[] { "roll off", "the track" })]
    [InlineData("short", 100, new[] { "short" })]
    [InlineData("unbreakablewordhere x", 100, new[] { "unbreakablewordhere", "x" })]
    [InlineData("小家伙滚出跑道了", 40, new[] { "小家伙滚", "出跑道了" })]
    [InlineData("Level 3！再试", 60, new[] { "Level", "3！再试" })]
    [InlineData("one\ntwo", 200, new[] { "one", "two" })]
    public void Text_breaks_at_spaces_and_between_characters_of_unspaced_scripts(string text, float width, string[] lines)
    {
        var into = new List<string>();
        // At 10 px a character, "roll off" takes 80 of the 100 allowed and "roll off the" would
        // take 120, so the line ends after "off". A word wider than the box, such as the 19
        // letters at 190 px, must stay whole.
        Ui.BreakLines(new Fixed(), text, width, 20, into);
        Assert.Equal(lines, into);
    }
}
