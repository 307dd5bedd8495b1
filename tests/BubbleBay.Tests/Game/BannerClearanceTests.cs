using System.Numerics;
using BubbleBay.Ads;
using Engine;
using Engine.Hosting;

namespace BubbleBay.Tests.Game;

/// <summary>
/// The whole app, headless, past the advert-free time with the fast test settings: the banner strip
/// at the bottom of the game must leave the things a child taps on the sand in the clear.
/// </summary>
public sealed class BannerClearanceTests
{
    private static HeadlessHost Start(HostScope scope, int height)
    {
        // The menu's letters button is at the middle of its card; the game asks for the banner on the way in.
        var script = Path.Combine(scope.Dir.Path, "play.txt");
        File.WriteAllText(script, $"1.0 tap 510 {height * 430 / 720}\n");
        Assert.Null(CommandLine.Read(
            ["--headless", "--scene", "Menu", "--ads-test-fast", "--consent", "no-regime", "--data-dir", scope.Dir.Path,
             "--window", $"1280x{height}", "--script", script],
            TextWriter.Null, TextWriter.Null, out var launch));
        var app = new BubbleBayApp { Services = launch.Services, AdNetwork = launch.Network, ConsentOption = launch.Consent, HasWindow = false };
        return new HeadlessHost(launch.Host, app);
    }

    private static float LowestTapPoint(Runtime rt, SceneObject shell)
    {
        var circle = shell.GetComponent<CircleCollider2D>()!;
        var p = shell.Transform.Position;
        return rt.MainCamera!.WorldToScreen(new Vector2(p.X, p.Y - circle.Radius)).Y;
    }

    [Theory]
    [InlineData(720)]
    [InlineData(800)]
    [InlineData(600)]
    public void The_shells_and_the_resting_bubbles_rise_clear_of_the_banner_while_it_shows_and_a_tap_on_a_shell_opens_it(int height)
    {
        using var scope = new HostScope();
        var host = Start(scope, height);
        var rt = host.Runtime;
        host.RunFor(3);
        var shells = rt.FindAll<ToqueConcha>().OrderBy(t => t.derecha).Select(t => t.SceneObject).ToArray();
        Assert.Equal(2, shells.Length);
        var before = shells.Select(s => s.Transform.Position.Y).ToArray();
        var floor = rt.FindAll<BoxCollider2D>().Single(f => f.SceneObject.Name == "Suelo").SceneObject;
        var floorBuilt = floor.Transform.Position.Y;

        var network = (LocalAdNetwork)MobileAdNetwork.Current!;
        var layer = rt.FindFirst<TestAdLayer>()!;
        SceneObject? strip = null;
        for (var i = 0; i < 60 * 40 && strip is not { ActiveInHierarchy: true }; i++)
        {
            host.Step();
            strip = network.Views.Count > 0 ? layer.StripOf(network.Views[^1]) : null;
        }
        Assert.True(strip is { ActiveInHierarchy: true }, "no banner within 40 s");
        host.RunFor(2.0 / 60);
        var top = strip!.GetComponent<UiRect>()!.ScreenRect.Y;

        // The floor rose with the shells: the bubbles that settle rest above the strip, none on it.
        host.RunFor(4);
        var bubbles = Ctrl_Game.Instance!.lBurbujas.Where(b => !b.IsDestroyed).ToArray();
        Assert.NotEmpty(bubbles);
        foreach (var b in bubbles)
        {
            var c = b.GetComponent<CircleCollider2D>()!;
            var p = b.Transform.Position;
            var lowest = rt.MainCamera!.WorldToScreen(new Vector2(p.X, p.Y - c.Radius * MathF.Abs(b.Transform.LossyScale.Y))).Y;
            Assert.True(lowest <= top + 1f, $"a bubble reaches {lowest:0} px, the strip starts at {top:0} px");
        }


        var clicks = 0;
        network.Views[^1].Clicked += () => Interlocked.Increment(ref clicks);
        var botones = rt.FindFirst<Ctrl_Botones>()!;
        // No bubble resting on a shell takes the taps below.
        foreach (var b in Ctrl_Game.Instance!.lBurbujas.ToArray()) rt.Destroy(b.SceneObject);
        host.RunFor(1.0 / 60);
        for (var i = 0; i < shells.Length; i++)
        {
            var shell = shells[i];
            Assert.True(LowestTapPoint(rt, shell) <= top + 0.5f, $"{shell.Name}: its tap circle reaches {LowestTapPoint(rt, shell):0} px, the strip starts at {top:0} px");
            // The lowest part of the shell a finger can press, just above the strip.
            var p = rt.MainCamera!.WorldToScreen(shell.Transform.Position);
            rt.Input.PointerPressed(p.X, MathF.Min(LowestTapPoint(rt, shell) - 4, top - 4));
            host.RunFor(2.0 / 60);
            Assert.True(network.WaitIdle());
            Assert.True(botones.lGoFuerzas[i].ActiveSelf, $"{shell.Name} did not open");
        }
        Assert.Equal(0, Volatile.Read(ref clicks));
        Assert.All(shells.Zip(before), s => Assert.True(s.First.Transform.Position.Y >= s.Second));

        // Without a banner they lie where they were built, and the floor goes back down.
        network.Views[^1].Hide();
        rt.FindFirst<Zorvani.AdsManager>()!.HideBanner();
        host.RunFor(2.0 / 60);
        Assert.Equal(before, shells.Select(s => s.Transform.Position.Y).ToArray());
        Assert.Equal(floorBuilt, floor.Transform.Position.Y);
    }
}
