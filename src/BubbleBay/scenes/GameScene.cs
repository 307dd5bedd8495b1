using System.Numerics;
using Engine;

namespace BubbleBay;

/// <summary>The game scene. Until the board is built it shows the sea and a way home.</summary>
public static class GameScene
{
    public const string Name = "Game";

    public static void Build(Scene scene)
    {
        BubbleBay.Build.Camera(Style.SeaDeep);
        BubbleBay.Build.Backdrop("game_background");
        var canvas = BubbleBay.Build.Canvas("Canvas");
        var home = new SceneObject("Home");
        home.AddComponent(new GameHomeStub());
        BubbleBay.Build.Button(canvas, "Btn_Home", "ui_btn_home", new Vector2(0, 1), new Vector2(40, -40), new Vector2(150, 150),
            () => home.GetComponent<GameHomeStub>()!.ClickHome());
    }
}

/// <summary>Uncovers the screen on arrival and goes back to the menu.</summary>
public sealed class GameHomeStub : Component
{
    protected override void OnFirstFrame() => GameManager.Instance?.SetTransicion(false);

    public void ClickHome()
    {
        AudioManager.Instance?.PlayClick(1f);
        Runtime.Scenes.Load(MenuScene.Name);
        Zorvani.AdsManager.Instance?.DestroyBanner();
        Zorvani.AdsManager.Instance?.ShowInterstitialAd();
    }
}
