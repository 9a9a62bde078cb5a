using System.Collections;
using Skarvel.Engine;
using Skarvel.Engine.Tweening;

namespace Skarvel.Game;

/// <summary>The garage: buying, choosing and leaving.</summary>
public partial class VehicleSelection
{
    public void BUyButtonClick()
    {
        if (BuyDialouge?.GetComponent<Popup>()?.body is { } ask) ask.Value = $"Buy {NameOf(PlayerID)} for {Widgets.Money(PriceOf(PlayerID))}?";
        BuyDialouge?.SetActive(true);
    }

    public void BUyButtonNOClick() => BuyDialouge?.SetActive(false);

    /// <summary>The confirm button: a bike already owned, or dearer than the balance, gets the no-cash dialog instead.</summary>
    public void BuyPlayer()
    {
        if (Unavailable(PlayerID)) return;
        var data = Progress.Data;
        int cost = PriceOf(PlayerID);
        int wallet = data.SafeBalance();
        bool owned = data.OwnsBike(PlayerID);
        if (owned || cost > wallet || PlayerID >= data.carData.Length)
        {
            if (NoCashDialouge?.GetComponent<Popup>() is { title: { } title, body: { } why })
            {
                title.Value = owned ? "ALREADY YOURS" : "NOT ENOUGH COINS";
                why.Value = owned
                    ? $"The {NameOf(PlayerID)} is already in your garage."
                    : $"You need {Widgets.Money(cost - wallet)} more\nfor the {NameOf(PlayerID)}.\nFinish levels to earn coins!";
            }
            NoCashDialouge?.SetActive(true);
            return;
        }
        (data.carData[PlayerID] ??= new CarData()).unlocked = true;
        PricesImage?.SetActive(false);
        LockImage?.SetActive(false);
        balance = wallet - cost;
        data.balance = balance;
        Progress.SaveAndReadBack();
        BuyDialouge?.SetActive(false);

        // The screen follows the purchase at once: new balance, and the bike can be chosen.
        if (balanceText is not null) balanceText.Value = Widgets.Money(balance);
        buybutton?.SetActive(false);
        selectbutton?.SetActive(true);
        if (SoundManager.instance.Exists()) SoundManager.instance!.coinsBet?.PlayOneShot(purchaseSound);
    }

    public void NoCashOkButton() => NoCashDialouge?.SetActive(false);

    /// <summary>Chooses the bike on show; an owned one goes on to the level selection at once.</summary>
    public void SelectPlayer()
    {
        if (Unavailable(PlayerID)) return;
        player = PlayerID + 1;
        if (!Progress.Data.OwnsBike(PlayerID)) return;
        Loading?.SetActive(true);
        Runtime.Scenes.Load(SceneNames.LevelSelection);
    }

    /// <summary>The back button: the loading transition, then the slide back to the main menu.</summary>
    public void back()
    {
        if (LoadingTransition.Pending(Loading)) return;
        Loading?.SetActive(true);
        StartRoutine(LoadingScene());
    }

    public IEnumerator LoadingScene() => LoadingTransition.Run(Loading, ToMainMenu, hideLoadingAtEnd: true);

    private void ToMainMenu()
    {
        if (bikeAnims.Count > GarageAnim) bikeAnims[GarageAnim].Pause();
        if (Transform.Parent is { } rig) rig.MoveX(MainMenu.MenuX, MainMenu.SlideTime);
        if (MainMenu.instance is { audiosource: { } music } menu)
        {
            music.Clip = menu.mainmenuSound;
            music.Play();
        }
        vehicleSelection?.SetActive(false);
        mainMenu?.SetActive(true);
    }
}
