using BubbleBay.Services;
using Engine;

namespace BubbleBay;

/// <summary>
/// The cross-promotion button: waits for the remote values, draws one of the maker's games from the
/// remote list by weight, shows its picture once loaded, and on a tap asks the grown-up gate; once
/// passed it opens the game's link and logs "more_games".
/// </summary>
public sealed class Ctrl_BotonAnuncioRemote : Component
{
    public const string MoreGamesEvent = "more_games";
    private const float WaitSeconds = 1f;
    /// <summary>How much of an over-long remote value the "JSON: " line shows.</summary>
    private const int LoggedJsonChars = 2000;

    public Image? imgJuego;
    public string sJsonAndroid = "json_android";
    /// <summary>The key for the other mobile platform; not read here.</summary>
    public string sJsonIOS = "json_ios";
    public List<AnuncioRemote> lAnuncios = [];
    public AnuncioRemote? anuncioSelec;

    protected override void OnFirstFrame() => StartRoutine(EsperarRemote());

    private IEnumerable<Wait> EsperarRemote()
    {
        // No time limit: the button waits as long as it lives.
        while (FirebaseManager.Instance is not { isRemoteReady_: true }) yield return Wait.Seconds(WaitSeconds);
        Iniciar();
    }

    /// <summary>Reads and parses the remote list and draws an entry.</summary>
    public void Iniciar()
    {
        var json = AppServices.RemoteConfig.GetValue(sJsonAndroid) ?? "";
        Log.Info("JSON: " + (json.Length <= LoggedJsonChars ? json : json[..LoggedJsonChars] + $"… ({json.Length} characters)"));
        lAnuncios = AnuncioRemote.ParseList(json);
        Log.Info("-->Json parsed " + lAnuncios.Count);
        ElegirAnuncio();
    }

    private void ElegirAnuncio()
    {
        long total = 0;
        foreach (var a in lAnuncios)
        {
            Log.Info("url " + a.link + " img:" + a.img + " prob:" + a.prob);
            total += Math.Max(0, a.prob);
        }
        var r = total > 0 ? Runtime.Rng.Range(0L, total) : 0L;
        Log.Info("-->numR " + r);
        var index = IndiceElegido(lAnuncios, r);
        if (index < 0) return;
        Log.Info(">>>Set ANUNCIO " + index);
        anuncioSelec = lAnuncios[index];
        if (imgJuego is null)
        {
            Log.Warning("Ctrl_BotonAnuncioRemote has no picture to load into");
            return;
        }
        AppServices.Images.Load(anuncioSelec.img ?? "", imgJuego, () => SceneObject.SetActive(true));
    }

    /// <summary>
    /// The entry whose running weight first exceeds <paramref name="r"/>, or -1 when none does (an empty
    /// list, or weights adding up to 0). Negative weights count as 0; the sum is taken in 64 bits.
    /// </summary>
    public static int IndiceElegido(IReadOnlyList<AnuncioRemote> anuncios, long r)
    {
        long sum = 0;
        for (var i = 0; i < anuncios.Count; i++)
        {
            sum += Math.Max(0, anuncios[i].prob);
            if (sum > r) return i;
        }
        return -1;
    }

    /// <summary>The button's tap: opens the drawn game's link and logs "more_games" (held back until analytics is ready).</summary>
    public void ClickBoton()
    {
        if (anuncioSelec is not { } a)
        {
            Log.Info("->click before a game was drawn: nothing to open");
            return;
        }
        Log.Info("->click " + a.nombre);
        // A child's tap: the link opens, and counts as a visit to the other game, only after the grown-up gate.
        LeavingTheApp.OpenAfterGate(Runtime, a.link, () => FirebaseManager.Instance?.FirebaseEvent(MoreGamesEvent, "game", a.nombre ?? ""));
    }
}
