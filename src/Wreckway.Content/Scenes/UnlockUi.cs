using System.Numerics;
using Wreckway.Content.Cars;
using Wreckway.Engine.Core;
using Wreckway.Engine.UI;
using Wreckway.Game.Persistence;
using Wreckway.Game.Platform;
using Wreckway.Game.Progression;
using B = Wreckway.Engine.UI.UiBuilder;

namespace Wreckway.Content.Scenes;

/// <summary>
/// The unlock dialogue over the level-complete panel (the prize's picture colouring in as the bar
/// fills, the percentage, claim and skip) and the big-reward panel's contents (the won car's large
/// picture, claim and decline). The pictures are drawn from the cars' own models.
/// </summary>
public static class UnlockUi
{
    /// <summary>Builds both screens and the unlock bar's component on <paramref name="managers"/>.</summary>
    public static UnlockNewVehicle Build(GameHost host, SceneObject managers, LevelCompletePanel complete)
    {
        ArgumentNullException.ThrowIfNull(complete);
        var completeRoot = complete.levelCompletePanelDialouge!;
        var bigReward = complete.bigRewardPanel!;

        // The unlock dialogue: over the level-complete panel and whatever other screens add to it,
        // closed with either of its buttons.
        var dialogue = B.Fill(completeRoot.Transform.Parent ?? completeRoot.Transform, "UnlockDialogue").Object;
        B.Backdrop(dialogue.Transform, "Dim", 0.55f);
        var card = B.Panel(dialogue.Transform, "Card", B.Center, new Vector2(0f, 40f), new Vector2(920f, 1480f), B.PanelColor.WithAlpha(1f), 60f);
        B.Label(card.Transform, "NEW CAR", 104f, B.TopCenter, new Vector2(0f, -50f), new Vector2(860f, 140f), GameplayUi.Gold);
        B.Label(card.Transform, "Win races to fill the bar and the car is yours.", 40f, B.TopCenter, new Vector2(0f, -190f), new Vector2(820f, 60f), Color.White.WithAlpha(0.85f));
        var spot = B.Image(card.Transform, "Spotlight", B.Center, new Vector2(0f, 200f), new Vector2(780f, 420f), GameplayUi.Sky.WithAlpha(0.18f));
        spot.CornerRadius = 200f;
        var pictures = new Image?[CarCatalog.Count];
        foreach (var car in CarCatalog.All)
            pictures[car.Number] = Picture(host, card.Transform, car, new Vector2(0f, 200f), new Vector2(800f, 400f), fill: true);
        var percent = B.Label(card.Transform, "0%", 120f, B.Center, new Vector2(0f, -200f), new Vector2(600f, 150f), GameplayUi.Gold);
        var claim = B.Button(dialogue.Transform, "CLAIM", B.BottomCenter, new Vector2(0f, 430f), new Vector2(600f, 170f), B.GoColor, null, Key.Enter, Key.PadConfirm);
        var skip = B.Button(dialogue.Transform, "SKIP", B.BottomCenter, new Vector2(0f, 238f), new Vector2(420f, 110f), B.PanelLight, null, Key.Escape, Key.PadBack);
        dialogue.SetActive(false);

        // The big reward: the won car, large, with claim (a rewarded video) and decline.
        B.Backdrop(bigReward.Transform, "Dim", 0.7f);
        var rewardCard = B.Panel(bigReward.Transform, "Card", B.Center, new Vector2(0f, 40f), new Vector2(960f, 1300f), B.PanelColor.WithAlpha(1f), 60f);
        B.Label(rewardCard.Transform, "YOU WON A CAR!", 100f, B.TopCenter, new Vector2(0f, -60f), new Vector2(900f, 140f), GameplayUi.Gold);
        var glow = B.Image(rewardCard.Transform, "Glow", B.Center, new Vector2(0f, 140f), new Vector2(900f, 520f), GameplayUi.Gold.WithAlpha(0.25f));
        glow.CornerRadius = 260f;
        var bigPictures = new Image?[CarCatalog.Count];
        foreach (var car in CarCatalog.All)
            bigPictures[car.Number] = Picture(host, rewardCard.Transform, car, new Vector2(0f, 140f), new Vector2(920f, 460f), fill: false);
        var note = B.Label(rewardCard.Transform, "Watch a video to take it for a spin.", 42f, B.BottomCenter, new Vector2(0f, 420f), new Vector2(880f, 60f), Color.White.WithAlpha(0.85f));
        var rewardClaim = B.Button(rewardCard.Transform, "CLAIM", B.BottomCenter, new Vector2(0f, 220f), new Vector2(620f, 170f), B.GoColor, null, Key.Enter, Key.PadConfirm);
        var decline = B.Button(rewardCard.Transform, "NO THANKS", B.BottomCenter, new Vector2(0f, 70f), new Vector2(440f, 120f), B.PanelLight, null, Key.Escape, Key.PadBack);
        var claimText = rewardClaim.Object.GetComponentInChildren<Text>(includeInactive: true)!;

        var unlock = managers.Add(new UnlockNewVehicle
        {
            currentUnlockWeaponPercentageText = percent,
            vehicles = pictures,
            bigVehicles = bigPictures,
            dialouge = dialogue,
            claimButton = claim,
            skipItButton = skip,
        });
        complete.bigRewardPanelCalimButton = rewardClaim.Object;
        dialogue.AddComponent<ClaimLabel>().Bind(unlock, claim.Object.GetComponentInChildren<Text>(includeInactive: true)!);
        claim.Clicked += unlock.CloseDialouge;
        skip.Clicked += unlock.CloseDialouge;
        rewardClaim.Clicked += complete.WatchVideoBigRewardClaim;
        decline.Clicked += complete.NoThanksBigRewradPanel;
        // The car given at once needs no video; without an ad service the video offer is not live.
        complete.BigRewardOpened += car =>
        {
            bool given = car == LevelCompletePanel.FreeRewardVehicle && host.Preferences.GetInt(SaveKeys.Vehicle(car)) == 1;
            bool ads = AdService.instance != null;
            claimText.Value = given ? "DRIVE IT!" : ads ? "CLAIM" : "NO VIDEO";
            note.Value = given ? "It's yours: it waits for you at the start." : ads ? "Watch a video to take it for a spin." : "Videos are not available right now.";
            rewardClaim.Interactable = given || ads;
            decline.Object.SetActive(!given);
        };
        return unlock;
    }

    // A car's picture: with fill, a dark silhouette whose first child (the same picture in colour)
    // fills from the left; its second child is the car's name.
    private static Image Picture(GameHost host, Transform parent, CarDefinition car, Vector2 at, Vector2 size, bool fill)
    {
        var texture = CarPortrait.For(host, car);
        var picture = B.Image(parent, "Car" + car.Number, B.Center, at, size, fill ? new Color(0.1f, 0.12f, 0.2f, 0.85f) : Color.White, texture);
        picture.PreserveAspect = true;
        if (fill)
        {
            var colour = B.Image(picture.Transform, "Fill", B.Center, Vector2.Zero, size, Color.White, texture);
            colour.PreserveAspect = true;
            colour.FillMethod = FillMethod.Horizontal;
            colour.FillAmount = 0f;
        }
        B.Label(picture.Transform, car.DisplayName, 64f, B.BottomCenter, new Vector2(0f, -70f), new Vector2(760f, 90f), Color.White);
        picture.Object.SetActive(false);
        return picture;
    }

    /// <summary>The dialogue's claim button reads "CLAIM" when the bar is full, "GREAT!" on the way there.</summary>
    private sealed class ClaimLabel : Component
    {
        private UnlockNewVehicle? unlock;
        private Text? label;

        public void Bind(UnlockNewVehicle bar, Text text)
        {
            unlock = bar;
            label = text;
        }

        protected override void OnUpdate()
        {
            if (unlock == null || label == null)
                return;
            string text = unlock.isBigRewardReady() ? "CLAIM" : "GREAT!";
            if (label.Value != text)
                label.Value = text;
        }
    }
}
