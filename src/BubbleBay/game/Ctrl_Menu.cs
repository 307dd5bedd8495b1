using System.Numerics;
using Engine;

namespace BubbleBay;

/// <summary>
/// The menu: a button per mode starts the game in it, the sound button flips all sound and shows
/// its state, the parents' button opens their area, and decorative bubbles rise all the time.
/// </summary>
public sealed class Ctrl_Menu : Component
{
    private const int PlayDelayMs = 500;
    private const float PompaMinWait = 0.5f;
    private const float PompaMaxWait = 2.0f;

    public Animator? animLogo;
    public Image? imgSound;
    /// <summary>[0] the picture for sound off, [1] for sound on.</summary>
    public List<Sprite?> lSpritesSound = [null, null];
    public SceneObject? goParental;
    public Template? pfPompa;

    protected override void OnFirstFrame()
    {
        ActualizarSoindo();
        StartRoutine(LoopCrearPompas());
    }

    public void ClickModo(int iModo)
    {
        AudioManager.Instance?.PlayClick(1f);
        if (GameManager.Instance is { } gm) gm.modoSelect = (Ctrl_Game.eModo)iModo;
        ClickPlay();
    }

    public void ClickPlay() => StartRoutine(Play());

    private IEnumerable<Wait> Play()
    {
        animLogo?.SetTrigger("click");
        GameManager.Instance?.SetTransicion(true);
        yield return Wait.Ms(PlayDelayMs);
        Zorvani.AdsManager.Instance?.ShowBanner(false);
        Runtime.Scenes.Load("Game");
    }

    public void ClickSOund()
    {
        AudioManager.Instance?.PlayClick(1f);
        if (AudioManager.Instance is { } audio) audio.SetVolume(!audio.volume_);
        ActualizarSoindo();
    }

    public void ClickParental()
    {
        AudioManager.Instance?.PlayClick(1f);
        goParental?.SetActive(true);
    }

    /// <summary>Shows the sound state and starts or stops the music to match it.</summary>
    public void ActualizarSoindo()
    {
        var audio = AudioManager.Instance;
        if (audio is null) return;
        if (audio.volume_)
        {
            if (imgSound is not null) imgSound.Sprite = lSpritesSound.Count > 1 ? lSpritesSound[1] : null;
            audio.PlayMusic(GameManager.Instance?.audio_musicaFondo, 1f);
        }
        else
        {
            if (imgSound is not null) imgSound.Sprite = lSpritesSound.Count > 0 ? lSpritesSound[0] : null;
            audio.StopMusic(true);
        }
    }

    private IEnumerable<Wait> LoopCrearPompas()
    {
        while (true)
        {
            yield return Wait.Seconds(Runtime.Rng.Range(PompaMinWait, PompaMaxWait));
            if (pfPompa is null) continue;
            var pompa = Runtime.Instantiate(pfPompa);
            pompa.SetActive(true);
        }
    }
}

/// <summary>A decorative menu bubble: rises, bursts and freezes when tapped, goes above height 6.</summary>
public sealed class Ctrl_BurbujaMenu : Component
{
    private const float TopY = 6f;
    // How far past a screen edge (world units) a bubble may drift before it goes: more than its size.
    private const float Margen = 1f;

    public SceneObject? goPart;
    public SceneObject? goCirculo;
    public bool clickado;
    public List<Sprite> lSprites = [];
    public SpriteRenderer? srPompa;

    private float _inicioY;

    protected override void OnFirstFrame()
    {
        if (srPompa is not null && lSprites.Count > 0) srPompa.Sprite = lSprites[Runtime.Rng.Range(0, lSprites.Count)];
        if (Runtime.MainCamera is { } cam)
        {
            var s = Runtime.Screen;
            var left = cam.ScreenToWorld(new Vector2(0, s.Height / 2f));
            var right = cam.ScreenToWorld(new Vector2(s.Width, s.Height / 2f));
            var p = Transform.Position;
            Transform.Position = new Vector2(Runtime.Rng.Range(left.X, right.X), p.Y);
        }
        _inicioY = Transform.Position.Y;
    }

    protected override void OnFrame()
    {
        var p = Transform.Position;
        if (p.Y > TopY || Fuera(p)) Runtime.Destroy(SceneObject);
    }

    /// <summary>
    /// Off the screen on a side or below it. A tilt left over from the game can push bubbles
    /// sideways or down, and such a bubble never reaches the top; below counts from under its start.
    /// </summary>
    private bool Fuera(Vector2 p)
    {
        if (Runtime.MainCamera is not { } cam) return false;
        var c = cam.Transform.Position;
        var halfW = cam.WorldWidth / 2;
        var bottom = c.Y - cam.WorldHeight / 2;
        return p.X < c.X - halfW - Margen || p.X > c.X + halfW + Margen || p.Y < MathF.Min(_inicioY, bottom) - Margen;
    }

    protected override void OnTap(Tap tap)
    {
        Log.Info("Click Burbuja!");
        if (clickado) return;
        clickado = true;
        goPart?.SetActive(true);
        goCirculo?.SetActive(false);
        if (GetComponent<Rigidbody2D>() is { } body)
        {
            body.Velocity = Vector2.Zero;
            body.Constraints = BodyConstraints.FreezeAll;
        }
        if (GetComponent<CircleCollider2D>() is { } col) col.Enabled = false;
    }
}
