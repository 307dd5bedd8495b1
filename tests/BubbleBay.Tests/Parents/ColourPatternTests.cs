using BubbleBay.Tests.Game;
using Engine;

namespace BubbleBay.Tests.Parents;

/// <summary>The colour-blind help: a pattern per colour, the same on the bubble and in the speech bubble.</summary>
public sealed class ColourPatternTests
{
    [Fact]
    public void Every_colour_has_a_pattern_of_its_own()
    {
        var res = new Resources(Path.Combine(AppContext.BaseDirectory, "resources"));
        var items = GameItems.Load(res)!;
        var marks = new List<(string Id, bool[] Mask)>();
        foreach (var colour in items.colors)
        {
            var sprite = res.LoadSprite(GameArt.PatternPrefix + colour.id);
            Assert.True(sprite?.Path is not null, $"no pattern for {colour.id}");
            var picture = PngPicture.DecodeFile(sprite!.Path!, premultiply: false);
            // Where the pattern is drawn at all: the shape of the marks, whatever their colour.
            var mask = new bool[picture.Width * picture.Height];
            for (var i = 0; i < mask.Length; i++) mask[i] = picture.Rgba[i * 4 + 3] > 128;
            var share = mask.Count(m => m) / (double)mask.Length;
            Assert.InRange(share, 0.1, 0.6); // marks that show, on a body that still shows its colour
            marks.Add((colour.id, mask));
        }
        for (var a = 0; a < marks.Count; a++)
            for (var b = a + 1; b < marks.Count; b++)
            {
                // Marks of one drawn where the other has marks too, over the marks of either.
                int both = 0, either = 0;
                for (var i = 0; i < marks[a].Mask.Length; i++)
                {
                    if (marks[a].Mask[i] && marks[b].Mask[i]) both++;
                    if (marks[a].Mask[i] || marks[b].Mask[i]) either++;
                }
                var overlap = both / (double)either;
                Assert.True(overlap < 0.5, $"{marks[a].Id} and {marks[b].Id} look alike ({overlap:P0} of their marks overlap)");
            }
    }

    [Theory]
    [InlineData(true, Ctrl_Game.eModo.colores, true)]
    [InlineData(false, Ctrl_Game.eModo.colores, false)]
    [InlineData(true, Ctrl_Game.eModo.letras, false)]
    [InlineData(true, Ctrl_Game.eModo.formas, false)]
    public void Bubbles_and_the_speech_bubble_carry_the_pattern_only_in_the_colours_mode_with_the_help_on(bool helpOn, Ctrl_Game.eModo mode, bool shown)
    {
        var settings = SettingsStore.InMemory();
        settings.SetInt(GrownUpSettings.KeyColourPatterns, helpOn ? 1 : 0);
        using var w = new GameWorld(mode, settings: settings);
        w.OpenRound();
        w.StepUntil(() => w.Bubbles.Count(b => b.iColor >= 0) >= 2, 10, "coloured bubbles");
        foreach (var b in w.Bubbles.Where(b => b.iColor >= 0))
        {
            Assert.Equal(shown, b.srPatron!.SceneObject.ActiveSelf);
            if (shown) Assert.Same(w.Board.lSpritesPatrones[b.iColor], b.srPatron.Sprite);
        }
        var asked = w.Pulpo.srPatronQuerido!;
        Assert.Equal(shown, asked.SceneObject.ActiveInHierarchy);
        if (shown) Assert.Same(w.Board.lSpritesPatrones[w.Pulpo.iColorSelec], asked.Sprite);
    }
}
