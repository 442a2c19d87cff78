/*
 * Creates the race screen's standing widgets and hands them to a RaceStatusHud added to the
 * managers object, which then fills, moves, shows and hides them. The parts that only some races
 * or moments need (boss gap, boss marker, reverse hint, controls help) start inactive until that
 * component finds they apply.
 */
using System.Numerics;
using Wreckway.Engine.Core;
using Wreckway.Engine.UI;
using B = Wreckway.Engine.UI.UiBuilder;

namespace Wreckway.Content.Scenes;

/// <summary>Builds the race standing readouts onto the race screen.</summary>
public static class RaceStatusHudUi
{
    /// <summary>
    /// Rivals past this count still affect the player's place, but get no marker: RaceStatusHud
    /// stops at the end of the array.
    /// </summary>
    public const int MaxRivalMarkers = 8;
    /// <summary>
    /// RaceStatusHud reads the width back from the bar's SizeDelta, so changing it here also
    /// rescales the markers' travel.
    /// </summary>
    private const float BarWidth = 1000f;

    public static RaceStatusHud Build(SceneObject managers, GameplayUi ui)
    {
        var race = ui.GameplayRoot.Transform;
        var place = B.Panel(race, "Position", B.TopLeft, new Vector2(40f, -170f), new Vector2(260f, 110f), B.PanelColor, 55f);
        B.Label(place.Transform, "POS", 30f, B.MiddleLeft, new Vector2(26f, 0f), new Vector2(80f, 60f), GameplayUi.Gold, TextAlign.Left);
        var position = B.Label(place.Transform, "1/1", 64f, B.MiddleRight, new Vector2(-24f, 0f), new Vector2(160f, 90f), Color.White, TextAlign.Right);

        var gap = B.Panel(race, "BossGap", B.TopLeft, new Vector2(320f, -170f), new Vector2(420f, 110f), B.PanelColor, 55f);
        // Empty is enough: RaceStatusHud writes the first gap in the same update that shows the
        // panel.
        var gapText = B.Label(gap.Transform, "", 42f, B.Center, Vector2.Zero, new Vector2(400f, 90f), B.DangerColor);
        gap.Object.SetActive(false);

        // A thin lap bar: the player's marker in gold, rivals in white, the boss in red.
        var bar = B.Panel(race, "LapBar", B.TopCenter, new Vector2(0f, -310f), new Vector2(BarWidth, 14f), B.BarBack, 7f);
        var barRect = bar.Object.GetComponent<RectTransform>()!;
        var rivals = new RectTransform[MaxRivalMarkers];
        // These stay active until the race starts, when RaceStatusHud.Gather hides each one that
        // has no rival.
        for (int i = 0; i < rivals.Length; i++)
            rivals[i] = Marker(bar.Transform, "Rival" + i, Color.White, 26f);
        var boss = Marker(bar.Transform, "Boss", B.DangerColor, 34f);
        boss.Object.SetActive(false);
        var player = Marker(bar.Transform, "Player", GameplayUi.Gold, 40f);

        var hint = B.Panel(race, "ReverseHint", B.Center, new Vector2(0f, 260f), new Vector2(900f, 130f), B.DangerColor.WithAlpha(0.9f), 50f);
        var hintText = B.Label(hint.Transform, "", 46f, B.Center, Vector2.Zero, new Vector2(860f, 110f), Color.White);
        hint.Object.SetActive(false);

        // A group, so that RaceStatusHud can fade the card and its text together through one Alpha
        // before deactivating them.
        var help = B.Group(race, "ControlsHint");
        var helpPanel = B.Panel(help.Transform, "Card", B.Center, new Vector2(0f, 420f), new Vector2(960f, 190f), GameplayUi.Ink.WithAlpha(0.8f), 40f);
        var helpText = B.Label(helpPanel.Transform, "", 40f, B.Center, Vector2.Zero, new Vector2(920f, 170f), Color.White);
        helpText.Wrap = true;
        help.Object.SetActive(false);

        return managers.Add(new RaceStatusHud
        {
            positionText = position,
            progressBar = barRect,
            playerMarker = player,
            rivalMarkers = rivals,
            bossMarker = boss,
            bossGap = gap.Object,
            bossGapText = gapText,
            reverseHint = hint.Object,
            reverseHintText = hintText,
            controlsHint = help,
            controlsHintText = helpText,
            raceButton = ui.RaceButton,
        });
    }

    private static RectTransform Marker(Transform bar, string name, Color color, float size)
    {
        // Anchored to the bar's left end because RaceStatusHud.Place sets X to lap share times bar
        // width and keeps Y: a quarter lap puts the marker at 250 of 1000.
        var dot = B.Image(bar, name, B.MiddleLeft, Vector2.Zero, new Vector2(size, size), color);
        dot.CornerRadius = size * 0.5f;
        dot.BorderWidth = 3f;
        dot.BorderColor = GameplayUi.Ink;
        dot.RaycastTarget = false;
        var rect = dot.Object.GetComponent<RectTransform>()!;
        rect.Pivot = new Vector2(0.5f, 0.5f); // centred on its car's share of the lap
        return rect;
    }
}
