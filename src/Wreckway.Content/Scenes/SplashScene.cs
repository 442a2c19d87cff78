using System.Numerics;
using Wreckway.Engine.Core;
using Wreckway.Engine.UI;
using Wreckway.Game.Frontend;
using B = Wreckway.Engine.UI.UiBuilder;

namespace Wreckway.Content.Scenes;

/// <summary>
/// The first scene: the display set-up, the title over the evening road, the privacy question for a
/// new player and the loading screen into the gameplay scene.
/// </summary>
public static class SplashScene
{
    public const string Name = "Splash";

    /// <summary>The title screen's music: the menu theme.</summary>
    public const string MusicName = "music";

    /// <summary>Share of the screen's width and height the 3D view is drawn at (the app's option can change it).</summary>
    public static float RenderScale { get; set; } = 0.75f;

    /// <summary>Frames per second asked for; 0 follows the display's refresh rate (the app's option can change it).</summary>
    public static int FrameRate { get; set; }

    /// <summary>Where the logo sits on the splash and the loading screen, so it stays put between them.</summary>
    public static readonly Vector2 LogoPosition = new(0f, 560f);

    public const string PrivacyText =
        "Wreckway keeps your progress on this computer. It also records anonymous play statistics " +
        "(levels started and finished, rewards taken) in its data folder, and sends them only to a " +
        "collector that has been set up. Nothing is recorded before you accept.";

    public static void Register(GameHost host)
    {
        ArgumentNullException.ThrowIfNull(host);
        host.Scenes.Register(Name, Build);
    }

    public static void Build(GameHost host)
    {
        new SceneObject(host, "FpsCount").Add(new FpsCount { resolutionScale = RenderScale, targetFrameRate = FrameRate });

        var managers = new SceneObject(host, "Managers");
        var audio = SceneAudio.Build(managers, MusicName);
        var canvas = B.Canvas("SplashCanvas", 0, host);
        var root = B.Fill(canvas.Transform, "Splash").Object;
        var back = root.AddComponent<Image>();
        back.Texture = MenuArt.Backdrop;
        LoadingScreenUi.Logo(root.Transform, LogoPosition);
        B.Label(root.Transform, "(c) Wreckway team", 30f, B.BottomCenter, new Vector2(0f, 40f), new Vector2(600f, 50f), Color.White.WithAlpha(0.5f), TextAlign.Center, false);

        var panel = PrivacyPanel(root.Transform, out var policy, out var accept, out var notice);
        var splash = managers.Add(new Splash { privacyPolicyPanel = panel });
        LoadingScreenUi.Build(host, managers);

        policy.Clicked += audio.BtnClickSound;
        policy.Clicked += splash.PrivacyPolicy;
        policy.Clicked += notice.AfterPolicyButton;
        accept.Clicked += audio.BtnClickSound;
        accept.Clicked += splash.AcceptPolicy;
    }

    private static SceneObject PrivacyPanel(Transform parent, out Button policy, out Button accept, out NoticeLabel notice)
    {
        var root = B.Fill(parent, "PrivacyPolicy").Object;
        B.Backdrop(root.Transform, "Dim", 0.35f);
        var card = B.Panel(root.Transform, "Card", B.Center, new Vector2(0f, -260f), new Vector2(940f, 1000f), B.PanelColor, 60f);
        card.BorderWidth = 5f;
        card.BorderColor = GameplayUi.Gold.WithAlpha(0.6f);
        B.Label(card.Transform, "BEFORE YOU RACE", 84f, B.TopCenter, new Vector2(0f, -50f), new Vector2(860f, 120f), GameplayUi.Gold);
        var text = B.Label(card.Transform, PrivacyText, 42f, B.TopCenter, new Vector2(0f, -200f), new Vector2(820f, 400f), Color.White, TextAlign.Center, false);
        text.LineSpacing = 1.25f;
        policy = B.Button(card.Transform, "READ THE PRIVACY POLICY", B.BottomCenter, new Vector2(0f, 250f), new Vector2(700f, 110f), GameplayUi.Sky, null);
        accept = B.Button(card.Transform, "ACCEPT & PLAY", B.BottomCenter, new Vector2(0f, 70f), new Vector2(640f, 160f), B.GoColor, null, Key.Enter, Key.Space, Key.PadConfirm);
        notice = NoticeLabel.Build(root.Transform, new Vector2(0f, 20f), new Vector2(960f, 160f));
        root.SetActive(false);
        return root;
    }
}
