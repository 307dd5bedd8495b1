using System.Reflection;
using System.Text.RegularExpressions;
using Engine;

namespace BubbleBay.Tests.Content;

/// <summary>
/// The real app, driven through every scene as a child would: whatever it asks for by name
/// (resources, templates, scenes, animation triggers and states) must be there.
/// </summary>
public sealed class AppRunTests
{
    /// <summary>
    /// What the engine and the app write when a name leads nowhere, or when code throws. A run on
    /// the shipped content writes no warning at all, so any other warning fails too.
    /// </summary>
    private static readonly string[] Faults =
        ["Resource not found", "Template not found", "has no trigger", "has no state", "is not registered", "failed:"];

    // Each mode in another device language, so four of the voice packs and text columns are loaded too.
    public static TheoryData<Ctrl_Game.eModo, string> Modes => new()
    {
        { Ctrl_Game.eModo.colores, "English" },
        { Ctrl_Game.eModo.letras, "Spanish" },
        { Ctrl_Game.eModo.numeros, "French" },
        { Ctrl_Game.eModo.formas, "Russian" },
    };

    [Theory]
    [MemberData(nameof(Modes))]
    public void Splash_menu_and_a_played_game_find_everything_they_name(Ctrl_Game.eModo mode, string language)
    {
        using var run = new AppRun(language);
        // The demo player joins the game, so answers, a full hunger bar and the celebration run as well.
        run.Runtime.Scenes.SceneLoaded += scene =>
        {
            if (scene.Name == GameScene.Name) new SceneObject(run.Runtime, "Autoplay").AddComponent(new AutoplayBot());
        };

        run.Start(SplashScene.Name);
        run.StepUntilScene(MenuScene.Name, 15);
        run.Step();
        AssertTextsFound(run);
        run.Tap("Btn_" + mode);
        run.StepUntilScene(GameScene.Name, 3);
        run.Step();
        Assert.Equal(mode, Ctrl_Game.Instance?.modoAct);
        run.RunFor(30);
        AssertTextsFound(run);
        Assert.True(run.Runtime.FindFirst<AutoplayBot>()?.Rondas >= 1, "no round was completed, so the celebration went untried");
        run.Tap("Btn_Home");
        run.StepUntilScene(MenuScene.Name, 3);
        run.RunFor(2);

        AssertClean(run.Log);
    }

    [Fact]
    public void The_host_check_scene_finds_everything_it_names()
    {
        using var run = new AppRun();
        run.Start(StartScene.Name);
        run.RunFor(3);

        AssertClean(run.Log);
    }

    // receiver.SetTrigger("name"), receiver?.SetTrigger("name"), Get...<Animator>()?.SetTrigger("name")
    private static readonly Regex SetTrigger = new(@"(?<receiver>\w+|\))\s*\??\s*\.\s*SetTrigger\(\s*""(?<trigger>[^""]+)""\s*\)");
    private static readonly Regex ClassDeclaration = new(@"\bclass\s+(\w+)");

    /// <summary>
    /// Each SetTrigger with a literal name, checked in every scene where the class that calls it lives:
    /// through the Animator field it names when it names one, else against every animator of the scene.
    /// </summary>
    [Fact]
    public void Every_trigger_the_code_sets_is_known_by_its_animator()
    {
        var calls = Repo.Find(SetTrigger).Select(hit =>
        {
            var owner = ClassDeclaration.Matches(hit.Text[..hit.Match.Index]).LastOrDefault()?.Groups[1].Value;
            var type = typeof(BubbleBayApp).Assembly.GetTypes().SingleOrDefault(t => t.Name == owner);
            return (Where: $"{hit.File}:{hit.Line}", Receiver: hit.Match.Groups["receiver"].Value, Trigger: hit.Match.Groups["trigger"].Value, Type: type);
        }).ToList();
        Assert.NotEmpty(calls);
        Assert.All(calls, c => Assert.True(c.Type is not null, $"{c.Where}: no app class found around the call"));

        using var run = new AppRun();
        var faults = new List<string>();
        var tried = new HashSet<string>();
        void CheckScene()
        {
            var components = run.Runtime.FindAll<Component>();
            var animators = run.Runtime.FindAll<Animator>();
            foreach (var call in calls)
            {
                var owners = components.Where(c => c.GetType() == call.Type).ToList();
                if (owners.Count == 0) continue;
                tried.Add(call.Where);
                const BindingFlags Members = BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic;
                Func<object, object?>? read = call.Type!.GetField(call.Receiver, Members) is { FieldType: var ft } fi && ft == typeof(Animator) ? fi.GetValue
                    : call.Type.GetProperty(call.Receiver, Members) is { PropertyType: var pt } prop && pt == typeof(Animator) ? prop.GetValue
                    : null;
                if (read is not null)
                {
                    foreach (var o in owners)
                    {
                        if (read(o) is not Animator animator) faults.Add($"{run.Scene}: {call.Where}: {call.Type.Name}.{call.Receiver} is not set, so \"{call.Trigger}\" does nothing");
                        else if (!animator.HasTrigger(call.Trigger))
                            faults.Add($"{run.Scene}: {call.Where}: the animator in {call.Type.Name}.{call.Receiver} (on '{animator.SceneObject.Name}') has no trigger \"{call.Trigger}\"; it has {string.Join(", ", animator.Triggers)}");
                    }
                }
                else if (!animators.Any(a => a.HasTrigger(call.Trigger)))
                    faults.Add($"{run.Scene}: {call.Where}: no animator of the scene knows the trigger \"{call.Trigger}\"");
            }
        }

        run.Start(SplashScene.Name);
        run.Step();
        CheckScene();
        run.StepUntilScene(MenuScene.Name, 15);
        run.Step();
        CheckScene();
        run.Tap("Btn_" + Ctrl_Game.eModo.colores);
        run.StepUntilScene(GameScene.Name, 3);
        run.Step();
        CheckScene();
        // The snail comes 3 to 5 s into the game and the first fish 5 to 9 s.
        run.RunFor(10);
        CheckScene();

        Assert.True(faults.Count == 0, string.Join("\n", faults));
        var untried = calls.Where(c => !tried.Contains(c.Where)).Select(c => $"{c.Where} ({c.Type!.Name}, \"{c.Trigger}\")").ToList();
        Assert.True(untried.Count == 0, "no scene holds the class that sets these triggers:\n" + string.Join("\n", untried));
    }

    /// <summary>A text code that is not in its table shows as "code Key Not Found" and logs nothing.</summary>
    private static void AssertTextsFound(AppRun run)
    {
        var shown = run.Runtime.FindAll<Label>().Select(l => (l.SceneObject.Name, l.Text))
            .Concat(run.Runtime.FindAll<WorldText>().Select(t => (t.SceneObject.Name, t.Text)));
        var bad = shown.Where(s => s.Text is { } t && (t.Contains("Key Not Found", StringComparison.Ordinal) || t.Contains("NoTextFound", StringComparison.Ordinal)))
            .Select(s => $"{run.Scene}/{s.Name}: {s.Text}").ToList();
        Assert.True(bad.Count == 0, string.Join("\n", bad));
    }

    private static void AssertClean(MemoryLogSink log)
    {
        var bad = log.Entries
            .Where(e => e.Level != LogLevel.Info || Faults.Any(f => e.Text.Contains(f, StringComparison.Ordinal)))
            .Select(e => e.ToString())
            .ToList();
        Assert.True(bad.Count == 0, $"{bad.Count} faulty log lines:\n" + string.Join("\n", bad.Distinct().Take(40)));
    }
}
