using System.Numerics;
using Wreckway.Engine.Core;
using Wreckway.Engine.UI;
using Wreckway.Game.Frontend;
using B = Wreckway.Engine.UI.UiBuilder;

namespace Wreckway.Content.Scenes;

/// <summary>The loading screen of both scenes: the logo over the evening road, a bar, the percentage and a driving tip.</summary>
public static class LoadingScreenUi
{
    public static readonly string[] Tips =
    [
        "Hold RACE to drive. Let go to brake.",
        "Stuck against a wall? Hold REVERSE to back out.",
        "Every dent costs health, and health is your cash at the finish.",
        "Watch a video at the finish to multiply your cash.",
        "Upgrades need cash: win races to pay for them.",
    ];

    /// <summary>Builds the screen on a canvas of its own above every other and adds its manager to <paramref name="managers"/>.</summary>
    public static LoadingManager Build(GameHost host, SceneObject managers)
    {
        var canvas = B.Canvas("LoadingCanvas", 10, host);
        var root = B.Fill(canvas.Transform, "Loading").Object;
        var back = root.AddComponent<Image>();
        back.Color = Color.White;
        back.Texture = MenuArt.Backdrop;
        Logo(root.Transform, SplashScene.LogoPosition);

        var barBack = B.Panel(root.Transform, "BarBack", B.Center, new Vector2(0f, -180f), new Vector2(780f, 74f), B.BarBack, 37f);
        barBack.BorderWidth = 4f;
        barBack.BorderColor = Color.White.WithAlpha(0.25f);
        var fill = B.Image(barBack.Transform, "Fill", B.MiddleLeft, new Vector2(9f, 0f), new Vector2(762f, 56f), B.GoColor);
        fill.CornerRadius = 28f;
        fill.FillAmount = 0f;
        var percent = B.Label(root.Transform, "0%", 60f, B.Center, new Vector2(0f, -290f), new Vector2(400f, 90f));
        B.Label(root.Transform, "LOADING", 40f, B.Center, new Vector2(0f, -100f), new Vector2(500f, 60f), Color.White.WithAlpha(0.8f));

        var tipCard = B.Panel(root.Transform, "Tip", B.BottomCenter, new Vector2(0f, 170f), new Vector2(900f, 190f), B.PanelColor, 40f);
        B.Label(tipCard.Transform, "TIP", 38f, B.TopCenter, new Vector2(0f, -18f), new Vector2(300f, 50f), GameplayUi.Gold);
        var tip = B.Label(tipCard.Transform, Tips[0], 42f, B.BottomCenter, new Vector2(0f, 22f), new Vector2(840f, 110f), Color.White, TextAlign.Center, false);
        root.AddComponent<TipCycler>().Bind(tip, Tips);
        root.SetActive(false);

        return managers.Add(new LoadingManager { dialouge = root, fillBar = fill, percentageText = percent });
    }

    /// <summary>The game's name and strap line.</summary>
    public static void Logo(Transform parent, Vector2 position)
    {
        var logo = B.Node(parent, "Logo", B.Center, position, new Vector2(1000f, 360f));
        var title = B.Label(logo.Transform, "WRECKWAY", 160f, B.Center, new Vector2(0f, 40f), new Vector2(1040f, 220f), GameplayUi.Gold);
        title.Wrap = false;
        title.AutoShrink = true;
        title.OutlineWidth = 12f;
        title.OutlineColor = Color.FromHex("#5A1E00");
        var stripe = B.Image(logo.Transform, "Stripe", B.Center, new Vector2(0f, -80f), new Vector2(560f, 14f), B.DangerColor);
        stripe.CornerRadius = 7f;
        B.Label(logo.Transform, "CRASH  -  DENT  -  WIN", 50f, B.Center, new Vector2(0f, -140f), new Vector2(900f, 70f), Color.White);
    }

    /// <summary>Shows the tips in turn while the screen is up.</summary>
    private sealed class TipCycler : Component
    {
        public const float Seconds = 3.5f;
        private Text? text;
        private string[] tips = [];
        private static int shown;
        private int index;

        public void Bind(Text target, string[] all)
        {
            text = target;
            tips = all;
        }

        protected override void OnEnabled()
        {
            // The next tip each time a screen comes up, so a reload does not repeat the last one (and
            // the game's own random numbers, which replays depend on, are left alone).
            if (tips.Length > 0 && text != null)
            {
                index = shown++ % tips.Length;
                text.Value = tips[index];
            }
            CancelCalls(nameof(Next));
            CallRepeating(nameof(Next), Seconds, Seconds);
        }

        private void Next()
        {
            if (tips.Length == 0 || text == null)
                return;
            index = (index + 1) % tips.Length;
            text.Value = tips[index];
        }
    }
}
