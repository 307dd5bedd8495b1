using Engine;
using LanguageCode = Texts.LanguageCode;

namespace BubbleBay;

/// <summary>
/// Carries the game's state from scene to scene: the language of texts and voices, the chosen
/// mode and the transition overlay. One live instance, on an object kept across scene loads.
/// </summary>
public sealed class GameManager : Component
{
    public const string KeyLanguage = "idioma";
    private const int ExitMs = 500;

    public static GameManager? Instance { get; private set; }

    public LanguageCode language_;
    /// <summary>The game labels' text container; set in the scene, read by the labels, never by the manager.</summary>
    public global::Texts.GameTextsContainer? textsContainer_;
    public AudioClip? audio_musicaFondo;
    public Ctrl_Game.eModo modoSelect;
    public SceneObject? goTransicion;

    static GameManager() => Statics.Register(typeof(GameManager));

    protected override void OnCreated()
    {
        if (Instance is not null && !Instance.IsDestroyed)
        {
            Runtime.Destroy(SceneObject);
            return;
        }
        Runtime.Scenes.KeepAcrossScenes(SceneObject);
        Instance = this;

        var device = global::Texts.Texts.GetSystemLanguage().ToString();
        var deviceName = global::Texts.Texts.SystemLanguageSource();
        if (device == nameof(LanguageCode.EN) && !deviceName.Contains("English", StringComparison.Ordinal))
            Log.Warning($"The game has no texts in the device language ({deviceName}); using English.");
        var stored = Runtime.Settings.GetString(KeyLanguage, device);
        if (!IsName(stored))
        {
            // A stored text that names no language: the device language keeps the app going.
            Log.Warning($"Settings key \"{KeyLanguage}\" holds '{stored}', which names no language; using {device}.");
            stored = device;
        }
        language_ = Enum.Parse<LanguageCode>(stored);

        if (AudioManager.Instance is { } audio) audio.PlayMusic(audio_musicaFondo, 1f);
        else Log.Warning("GameManager: no audio manager yet, so no background music.");
    }

    private static bool IsName(string s) => Enum.GetNames<LanguageCode>().Contains(s, StringComparer.Ordinal);

    /// <summary>Covers the screen (true) or plays the overlay's exit and hides it 500 ms later (false).</summary>
    public void SetTransicion(bool activar)
    {
        if (goTransicion is null) return;
        if (activar)
        {
            goTransicion.SetActive(true);
            return;
        }
        goTransicion.GetComponent<Animator>()?.SetTrigger("exit");
        StartRoutine(HideOverlay());
    }

    /// <summary>Starts the store's review flow on the rating component's instance, as a routine it owns.</summary>
    public void Rate()
    {
        if (RateNativo.Instance is { } rate) rate.StartRoutine(rate.InitAndroidRateFlowRequestOperation());
        else Log.Warning("Rate: there is no RateNativo in this scene, so no rating flow starts.");
    }

    private IEnumerable<Wait> HideOverlay()
    {
        yield return Wait.Ms(ExitMs);
        goTransicion?.SetActive(false);
    }
}
