using System.Numerics;
using Engine;

namespace BubbleBay;

/// <summary>
/// The ads debug overlay's template ("AdsManagerDebugger"): a dark, see-through log panel on the
/// left inside the safe area, and a row of testers' buttons under it (clear, low memory, freeze,
/// and three for banners). Drawn above every advert layer, and it keeps working while an advert
/// pauses the app beneath it. Only the buttons take taps; the game is played through the rest.
/// </summary>
public static class AdsDebuggerTemplate
{
    public const string Name = Zorvani.AdsManager.DEBUGGER_TEMPLATE;
    /// <summary>Above the services' top layer and the test adverts.</summary>
    public const int SortOrder = BubbleBay.Services.TopLayer.SortOrder + 100;

    private static readonly Rgba PanelColour = new(0.02f, 0.06f, 0.14f, 0.72f);

    public static SceneObject Create(Runtime rt)
    {
        var root = BubbleBay.Build.Canvas(rt, "AdsManagerDebugger", SortOrder);
        root.RunsWhilePaused = true;
        var safe = new SceneObject("SafeArea", root);
        safe.AddComponent(new UiRect().Stretch());
        safe.AddComponent(new Zorvani.SafeAreaResizer());

        var panel = BubbleBay.Build.Image(safe, "LogPanel", null, new Vector2(0, 0.5f), new Vector2(24, 60), new Vector2(1080, 620));
        panel.Color = PanelColour;
        var textObj = new SceneObject("DebugTexts", panel.SceneObject);
        textObj.AddComponent(new UiRect().Stretch(18));
        var label = textObj.AddComponent(new Label
        {
            Font = rt.Resources.LoadFont("Andika-Regular"),
            FontSize = 27,
            Align = TextAlign.Left,
            AutoFit = false,
            Material = new TextMaterial(Rgba.White, Rgba.Clear, 0),
        });

        var debugger = root.AddComponent(new Zorvani.AdsDebugger { m_debugTexts = label });
        var banners = root.AddComponent(new Zorvani.Test.BannerTests());
        (string Text, Action Click)[] buttons =
        [
            ("Clear", debugger.ClearDebug),
            ("Low memory", debugger.ForceLowMemory),
            ("Freeze", debugger.ANR),
            ("Banner", banners.ShowBanner),
            ("Hide", banners.HideBanner),
            ("Destroy", banners.DestroyBanner),
        ];
        for (var i = 0; i < buttons.Length; i++)
        {
            var (text, click) = buttons[i];
            var b = BubbleBay.Build.Button(safe, "Button" + text, "ui_btn_blank", new Vector2(0, 0.5f), new Vector2(24 + i * 180, -330), new Vector2(168, 78), click);
            var caption = BubbleBay.Build.Label(b.SceneObject, "Caption", text, new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(150, 60), 26, "Andika-Bold");
            caption.Material = Style.DarkText;
            if (text == "Freeze") debugger.ANRButton = b;
        }
        return root;
    }
}
