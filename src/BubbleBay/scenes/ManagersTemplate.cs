using System.Numerics;
using Engine;

namespace BubbleBay;

/// <summary>
/// The persistent managers' object: the audio manager first (the game manager asks it for music
/// when created), the game manager with its transition overlay and its text container, the analytics and remote-configuration
/// managers, and the ads manager. Placed in the splash and in the menu; in the menu the copy finds the
/// first managers alive and removes itself.
/// </summary>
public static class ManagersTemplate
{
    public const string Name = "pfManagers";

    public static SceneObject Create(Runtime rt)
    {
        var res = rt.Resources;
        var root = new SceneObject(rt, "Managers");
        root.AddComponent(new AudioManager
        {
            audioClick = res.LoadClip("sfx_click"),
            audioTurno = res.LoadClip("sfx_turn"),
            audioJuegoTerminado = res.LoadClip("sfx_game_over"),
        });

        var overlay = Build.Canvas(rt, "Transicion", sortOrder: 500, parent: root);
        Build.Fill(overlay, "Cover", "ui_transition", Rgba.White, raycast: true);
        var anim = overlay.AddComponent(new Animator());
        // Covering: the picture fades in as the overlay switches on; the exit fades it out well inside 500 ms.
        anim.AddState(new AnimClip("cover", 0.25f) { Alpha = [new(0, 0f), new(0.25f, 1f)] }, isDefault: true);
        anim.AddState(new AnimClip("exit", 0.4f) { Alpha = [new(0, 1f), new(0.4f, 0f)], Next = "hidden" });
        anim.AddState(new AnimClip("hidden", 1f, loop: true) { Alpha = [new(0, 0f)] });
        anim.AddTrigger("exit", "exit");
        overlay.SetActive(false);

        // The game's labels read the "Texts" table through the manager's container, loaded on its first frame.
        var texts = root.AddComponent(new global::Texts.GameTextsContainer());
        root.AddComponent(new GameManager
        {
            textsContainer_ = texts,
            audio_musicaFondo = res.LoadClip("music_menu"),
            goTransicion = overlay,
            modoSelect = Ctrl_Game.eModo.colores,
        });
        // Analytics and remote configuration before the ads manager, which waits for the remote values.
        root.AddComponent(new FirebaseManager());
        root.AddComponent(new RemoteConfigManager());
        root.AddComponent(BubbleBay.Ads.GameAds.CreateAdsManager());
        // Every paid impression the manager relays goes on as ad revenue.
        root.AddComponent(new Zorvani.SingularAdImpressionTracker());
        root.Transform.Position = Vector2.Zero;
        return root;
    }
}
