using System.Globalization;
using System.Numerics;
using BubbleBay.Services;
using Engine;

namespace BubbleBay;

/// <summary>
/// The parents' year-of-birth gate on its own, above every scene: it stands between a child and
/// every way out of the app outside the parents' menu (a link, a store page, a consent answer). Only
/// a passed gate lets the grown-up's action through; a wrong year, the close button, a tap beside
/// the card or Escape closes it and leaves the child where they were. One gate at a time.
/// </summary>
public sealed class GrownUpGate : Component
{
    public const string ObjectName = "GrownUpGate";
    private const string TitleFont = "Comfortaa-Bold";
    private const string BodyFont = "Andika-Bold";
    private static readonly Vector2 Card = new(1180, 880);
    private const float KeySize = 150;
    private const float KeyGap = 26;

    public Label? solution;
    private long _closedFrame = -1;
    private Action? _passed;
    private Action? _refused;
    private bool _done;

    /// <summary>The gate shown now, or null.</summary>
    public static GrownUpGate? Showing(Runtime rt)
    {
        foreach (var gate in rt.FindAll<GrownUpGate>())
            if (!gate.IsDestroyed && !gate._done) return gate;
        return null;
    }

    /// <summary>A gate is up, or closed in this frame: the screen under it must not take this frame's Escape as well.</summary>
    public static bool Busy(Runtime rt)
    {
        foreach (var gate in rt.FindAll<GrownUpGate>())
            if (!gate._done || gate._closedFrame == rt.Clock.FrameCount) return true;
        return false;
    }

    /// <summary>
    /// Shows the gate; <paramref name="passed"/> runs once a grown-up's year is typed, <paramref name="refused"/>
    /// when it closes any other way. While a gate is up, another ask is ignored (returns null).
    /// </summary>
    public static GrownUpGate? Ask(Runtime rt, Action passed, Action? refused = null)
    {
        if (Showing(rt) is not null) return null;
        if (Log.TraceEnabled) Log.Trace("grown-up gate: shown");
        GrownUpGate? gate = null;
        rt.BuildScope(() => gate = BuildGate(rt));
        gate!._passed = passed;
        gate._refused = refused;
        return gate;
    }

    protected override void OnFrame()
    {
        if (!_done && Runtime.Input.GetKeyDown(Key.Escape)) Refuse();
    }

    /// <summary>A key of the digit pad.</summary>
    public void PutChar(int digit)
    {
        if (_done || solution is null) return;
        solution.Text += digit.ToString(CultureInfo.InvariantCulture);
        switch (ParentalController.Judge(solution.Text, Runtime.Clock.LocalToday.Year))
        {
            case GateAnswer.Passed:
                Finish();
                if (Log.TraceEnabled) Log.Trace("grown-up gate: passed");
                _passed?.Invoke();
                break;
            case GateAnswer.Failed:
                Refuse();
                break;
        }
    }

    /// <summary>Closes the gate without letting anything through.</summary>
    public void Refuse()
    {
        if (_done) return;
        Finish();
        if (Log.TraceEnabled) Log.Trace("grown-up gate: closed without a grown-up's year");
        _refused?.Invoke();
    }

    private void Finish()
    {
        _done = true;
        _closedFrame = Runtime.Clock.FrameCount;
        Runtime.Destroy(SceneObject);
    }

    // ------------------------------------------------------------------ the card

    private static GrownUpGate BuildGate(Runtime rt)
    {
        var texts = ParentsTexts.For(rt);
        var root = new SceneObject(rt, ObjectName, TopLayer.Get(rt));
        root.AddComponent(new UiRect().Stretch());
        root.AddComponent(new Image { Sprite = Sprite.White, Color = Style.Dim, RaycastTarget = true });
        var gate = root.AddComponent(new GrownUpGate());
        // A tap beside the card is a "no".
        root.AddComponent(new Button()).Clicked += () => { Click(); gate.Refuse(); };

        var card = Build.Image(root, "Card", ParentsArt.Panel, new Vector2(0.5f, 0.5f), Vector2.Zero, Card, raycast: true);
        card.PreserveAspect = false;
        var c = card.SceneObject;
        Build.Image(c, "Lock", ParentsArt.Lock, new Vector2(0.5f, 1), new Vector2(0, -40), new Vector2(110, 110));
        var question = Build.Label(c, "Question", texts("gate_question"), new Vector2(0.5f, 1), new Vector2(0, -160), new Vector2(1040, 110), 54, TitleFont);
        question.Material = Style.DarkText;
        Build.Button(c, "Btn_Close", ParentsArt.Close, new Vector2(1, 1), new Vector2(-30, -30), new Vector2(120, 120), () => { Click(); gate.Refuse(); });

        Build.Image(c, "Field", ParentsArt.Field, new Vector2(0.5f, 1), new Vector2(0, -280), new Vector2(480, 140));
        gate.solution = Build.Label(c, "Solution", "", new Vector2(0.5f, 1), new Vector2(0, -290), new Vector2(440, 120), 100, BodyFont);
        gate.solution.Material = Style.DarkText;

        // The parents' area's pad: two rows of five big keys, 1 to 5, then 6 to 9 and 0.
        var rowWidth = 5 * KeySize + 4 * KeyGap;
        for (var k = 0; k < 10; k++)
        {
            var digit = (k + 1) % 10;
            var x = -rowWidth / 2 + KeySize / 2 + (k % 5) * (KeySize + KeyGap);
            var y = -525 - k / 5 * (KeySize + KeyGap);
            var key = Build.Button(c, "Key_" + digit, ParentsArt.Key, new Vector2(0.5f, 1), new Vector2(x, y), new Vector2(KeySize, KeySize),
                () => { Click(); gate.PutChar(digit); });
            key.SceneObject.GetComponent<UiRect>()!.Pivot = new Vector2(0.5f, 0.5f);
            var face = Build.Label(key.SceneObject, "Digit", digit.ToString(CultureInfo.InvariantCulture),
                new Vector2(0.5f, 0.5f), new Vector2(0, 6), new Vector2(KeySize, KeySize), 84, BodyFont);
            face.Material = Style.DarkText;
        }
        return gate;
    }

    private static void Click() => AudioManager.Instance?.PlayClick(1f);
}

/// <summary>The parents' table in the parents' language, for the screens the services show outside the parents' area.</summary>
public static class ParentsTexts
{
    public static Func<string, string> For(Runtime rt)
    {
        var csv = rt.Resources.LoadText("TextsParental");
        if (csv is null) return static code => code;
        var table = new global::TextsParental.TextsParental(csv);
        var language = global::TextsParental.TextsParental.GetSystemLanguage();
        return code => table.GetText(language, code);
    }
}
