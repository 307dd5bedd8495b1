using Engine;

namespace BubbleBay.Tests.Menu;

/// <summary>The cross-promotion card in the menu's corner and the mode names beside it, on the screens tablets and desktops have.</summary>
public sealed class PromoLayoutTests
{
    [Theory]
    [InlineData(1920, 1080, "English")]
    [InlineData(1280, 800, "English")]
    [InlineData(1024, 768, "English")]
    [InlineData(2732, 2048, "German")]
    [InlineData(1024, 768, "Russian")]
    [InlineData(1280, 960, "French")]
    [InlineData(2560, 1080, "Portuguese")]
    public void The_card_covers_no_letter_of_a_mode_name_and_stays_a_big_target(int width, int height, string language)
    {
        using var h = new AppHarness(screen: new ScreenInfo { Width = width, Height = height, Dpi = 96 });
        h.Runtime.Device.SystemLanguage = language;
        h.StartApp(MenuScene.Name);
        h.Step(3);

        var card = h.Runtime.FindAll<UiRect>().Single(r => r.SceneObject.Name == PromoButton.Name);
        var box = card.ScreenRect;
        var captions = h.Runtime.FindAll<Label>().Where(l => l.SceneObject.Name.StartsWith("Caption_", StringComparison.Ordinal) && l.SceneObject.Name != "Caption_Parental").ToArray();
        Assert.Equal(4, captions.Length);
        Assert.All(captions, c => Assert.NotEqual("", c.Text));
        for (var y = box.Y; y < box.Y + box.Height; y += 2)
            for (var x = box.X; x < box.X + box.Width; x += 2)
                foreach (var c in captions)
                    Assert.True(h.Runtime.TextLayout.CharacterAt(c, x, y) < 0, $"the card covers '{c.Text}' at ({x:0}, {y:0})");

        // Still a card a grown-up's finger finds easily: at least 70 % of its full size.
        var full = 200 * card.Scale;
        Assert.InRange(box.Width, 0.7f * full - 0.5f, full + 0.5f);
        Assert.Equal(box.Width, box.Height, 0.5f);
    }
}
