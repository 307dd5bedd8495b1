using Engine;

namespace BubbleBay.Tests;

/// <summary>A grown-up at the gate that stands before every way out of the app: the keys pressed as a parent presses them.</summary>
internal static class GateSteps
{
    public static GrownUpGate Gate(this AppHarness h) => GrownUpGate.Showing(h.Runtime) ?? throw new InvalidOperationException("no grown-up gate is up");

    /// <summary>A year of birth that passes (a 30-year-old) or that fails (a 10-year-old).</summary>
    public static string Year(this AppHarness h, bool grownUp) =>
        (h.Runtime.Clock.LocalToday.Year - (grownUp ? 30 : 10)).ToString(System.Globalization.CultureInfo.InvariantCulture);

    /// <summary>Types on the gate's digit pad, one key a frame.</summary>
    public static void TypeOnGate(this AppHarness h, string digits) => TypeOnGate(h.Runtime, () => h.Step(), digits);

    public static void TypeOnGate(Runtime rt, Action step, string digits)
    {
        foreach (var d in digits)
        {
            var gate = GrownUpGate.Showing(rt) ?? throw new InvalidOperationException("no grown-up gate is up");
            var key = gate.SceneObject.Find("Card/Key_" + d) ?? throw new InvalidOperationException("no key " + d);
            PressMiddle(rt, key);
            step();
        }
    }

    public static void PassGate(this AppHarness h) => h.TypeOnGate(h.Year(grownUp: true));

    public static void PassGate(Runtime rt, Action step) =>
        TypeOnGate(rt, step, (rt.Clock.LocalToday.Year - 30).ToString(System.Globalization.CultureInfo.InvariantCulture));

    public static void PressMiddle(this AppHarness h, SceneObject o) => PressMiddle(h.Runtime, o);

    public static void PressMiddle(Runtime rt, SceneObject o)
    {
        var r = o.GetComponent<UiRect>()!.ScreenRect;
        rt.Input.PointerPressed(r.X + r.Width / 2, r.Y + r.Height / 2);
    }
}
