using Engine;

namespace BubbleBay;

/// <summary>
/// The names of every picture and sound the game scene uses, in one place, each with what stands
/// in for it while the art is not there yet (so a new file is picked up without a code change).
/// </summary>
internal static class GameArt
{
    // Sea and scenery
    public const string Background = "game_background";
    public const string BackgroundFallback = "menu_background";
    public const string CornerLeft = "game_corner_left";
    public const string CornerRight = "game_corner_right";
    public const string EdgeLeft = "game_edge_left";
    public const string EdgeRight = "game_edge_right";

    // Bubbles
    public const string BubblePrefix = "game_bubble_";       // + colour id from "items"
    public const string PatternPrefix = "game_pattern_";     // + colour id: the colour-blind help's pattern
    public const string BubblePlain = "game_bubble";
    public const string BubbleClear = "game_bubble_clear";
    public const string BubbleShine = "game_bubble_shine";
    public const string ShapePrefix = "shape_";              // + shape id from "items"
    public static readonly string[] Burst = ["fx_burst_1", "fx_burst_2", "fx_burst_3", "fx_burst_4"];
    public const string Droplet = "fx_droplet";
    public const string SmallBubble = "fx_bubble_small";
    public const string Star = "fx_star";
    public const string Sparkle = "fx_sparkle";
    public const string Ripple = "fx_ripple";

    // The creature
    public const string DolphinIdle = "game_dolphin_idle";
    public const string DolphinBlink = "game_dolphin_blink";
    public const string DolphinEat = "game_dolphin_eat";
    public const string DolphinWin = "game_dolphin_win";
    public const string Spout = "fx_spout";
    public const string SpeechBubble = "game_speech_bubble";
    public const string SpeechBubbleFallback = "ui_btn_blank";
    public const string HungerFrame = "game_hunger_frame";
    public const string HungerFill = "game_hunger_fill";
    public const string ConfettiRect = "fx_confetti_rect";
    public const string ConfettiStreamer = "fx_confetti_streamer";

    // Sea life
    public static readonly string[] Fish = ["sea_fish_orange", "sea_fish_blue", "sea_fish_yellow"];
    public const string Snail = "sea_snail";
    public const string SnailHidden = "sea_snail_hidden";
    public const string ShellClosed = "sea_shell_closed";
    public const string ShellOpen = "sea_shell_open";

    // Controls
    public const string HomeButton = "ui_btn_home";
    public static readonly string[] ModeIcons = ["menu_btn_colors", "menu_btn_letters", "menu_btn_numbers", "menu_btn_shapes"];

    // Fonts
    public const string FaceFont = "Andika-Bold";

    // Sounds
    public const string SfxPop = "sfx_pop_1";
    public const string SfxPopTransparent = "sfx_pop_transparent";
    public const string SfxClam = "sfx_shell_open";
    public const string SfxPoints = "sfx_points";
    public const string SfxRoundComplete = "sfx_round_complete";
    public const string SfxTouchBurst = "sfx_touch_burst";
    public const string SfxFish = "sfx_fish_splash";
    public const string SfxSnail = "sfx_snail_boing";
    public static readonly string[] SfxDolphin = ["sfx_dolphin_1", "sfx_dolphin_2", "sfx_dolphin_3"];

    /// <summary>A sprite by name, or the stand-in's, or null when neither exists (the caller draws nothing).</summary>
    public static Sprite? Sprite(Resources res, string name, string? fallback = null)
    {
        if (res.Exists(ResourceKind.Sprite, name)) return res.LoadSprite(name);
        if (fallback is not null && res.Exists(ResourceKind.Sprite, fallback)) return res.LoadSprite(fallback);
        return null;
    }

    public static List<AudioClip> Clips(Resources res, IEnumerable<string> names)
    {
        var list = new List<AudioClip>();
        foreach (var n in names)
            if (res.LoadClip(n) is { } c) list.Add(c);
        return list;
    }
}
