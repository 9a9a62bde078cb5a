using System.Collections;
using Skarvel.Engine;
using Skarvel.Engine.Tweening;
using Skarvel.Engine.UI;

namespace Skarvel.Game;

/// <summary>
/// The garage panel: the bikes one at a time on the turning stand, each change-over animated part by part,
/// with its price, lock and specification panel; locked bikes are bought with coins, an owned one is chosen
/// for the level. Browsing waits while a change-over runs.
/// </summary>
public partial class VehicleSelection : Component
{
    /// <summary>The tweens that take the shown bike apart carry this identifier.</summary>
    public const string ChangeOverId = "0";
    /// <summary>The entry of <see cref="bikeAnims"/> that belongs to the garage itself (the turning stand).</summary>
    public const int GarageAnim = 5;

    /// <summary>The visible parts of one bike's garage model; each is shown or hidden whole.</summary>
    public sealed class BikeParts
    {
        public Entity? frontWheel, rearWheel, frontFork, rearFork, body;

        public void SetActive(bool on)
        {
            frontWheel?.SetActive(on);
            rearWheel?.SetActive(on);
            frontFork?.SetActive(on);
            rearFork?.SetActive(on);
            body?.SetActive(on);
        }
    }

    public static VehicleSelection? instance;

    public Entity? mainMenu, vehicleSelection, Loading;
    /// <summary>The bike on show, from 0.</summary>
    public int PlayerID;
    /// <summary>The garage's copy of the balance.</summary>
    public int balance;
    public Text? balanceText;
    /// <summary>One per bike (the page dots); their number is how far browsing goes.</summary>
    public List<Entity> Players = new();
    public List<BikeParts> bikes = new();
    /// <summary>0 to 4: the parts coming back in after a change-over; 5: the turning stand.</summary>
    public List<TweenAnimation> bikeAnims = new();
    public List<int> Prices = new();
    public Text? price;
    public List<Entity> PlayerSpecs = new();
    public Entity? BuyDialouge, NoCashDialouge;
    public Entity? PricesImage, LockImage, buybutton, selectbutton;

    /// <summary>Bike names, for the dialogs.</summary>
    public List<string> Names = new();
    /// <summary>False for a garage place whose bike could not be loaded (none missing when empty).</summary>
    public List<bool> Available = new();
    public AudioClip? purchaseSound;
    public Color pageOn = Widgets.Gold, pageOff = new(1f, 1f, 1f, 0.35f);

    private bool bikeAnimationDone = true;

    /// <summary>False while a change-over runs.</summary>
    public bool BikeAnimationDone => bikeAnimationDone;

    /// <summary>The length of one step of the change-over (tween animation 0).</summary>
    public float ChangeOverStep => bikeAnims.Count > 0 ? bikeAnims[0].Duration : 0f;

    /// <summary>The whole change-over: the parts go, then come back in four steps.</summary>
    public float ChangeOverTime => ChangeOverStep + 4f * ChangeOverStep / 1.1f;

    protected override void OnCreate()
    {
        instance = this;
        if (Progress.Data.OwnsBike(PlayerID))
        {
            PricesImage?.SetActive(false);
            LockImage?.SetActive(false);
        }
    }

    // A scene left behind must not stay reachable from here: its memory goes before the next scene is built.
    protected override void OnDestroyed()
    {
        if (instance == this) instance = null;
    }

    protected override void OnStart()
    {
        balance = Progress.Data.SafeBalance();
        if (balanceText is not null) balanceText.Value = Widgets.Money(balance);
        ShowBike();
    }

    // ---- Browsing ----

    public void NextPlayer()
    {
        if (!bikeAnimationDone || PlayerID >= Players.Count - 1) return;
        PlayerID++;
        StartRoutine(BikeBodyTween());
        SetActive(PlayerSpecs, PlayerID, true);
        SetActive(PlayerSpecs, PlayerID - 1, false);
        StartRoutine(NextBikeSwap(PlayerID));
        ShowBike();
    }

    public void PrevsPlayer()
    {
        if (!bikeAnimationDone || PlayerID <= 0) return;
        SetActive(PlayerSpecs, PlayerID, false);
        StartRoutine(BikeBodyTween());
        StartRoutine(PrevBikeSwap(PlayerID));
        PlayerID--;
        SetActive(PlayerSpecs, PlayerID, true);
        ShowBike();
    }

    /// <summary>Price, lock, buy or select for the bike on show.</summary>
    private void ShowBike()
    {
        if (price is not null) price.Value = Widgets.Money(PriceOf(PlayerID));
        bool owned = Progress.Data.OwnsBike(PlayerID);
        bool gone = Unavailable(PlayerID);
        PricesImage?.SetActive(!owned && !gone);
        LockImage?.SetActive(!owned || gone);
        buybutton?.SetActive(!owned && !gone);
        selectbutton?.SetActive(owned && !gone);
        ShowPage();
    }

    /// <summary>True for a garage place whose bike could not be loaded: it is shown locked and cannot be bought or chosen.</summary>
    public bool Unavailable(int i) => i >= 0 && i < Available.Count && !Available[i];

    private void ShowPage()
    {
        for (int i = 0; i < Players.Count; i++)
            if (Players[i].GetComponent<Image>() is { } dot) dot.Color = i == PlayerID ? pageOn : pageOff;
    }

    /// <summary>Takes the shown parts apart, then brings them back in: wheels, front fork, rear fork, body.</summary>
    public IEnumerator BikeBodyTween()
    {
        float d = ChangeOverStep;
        bikeAnimationDone = false;
        Tweens.RestartById(ChangeOverId);
        yield return Wait.Seconds(d);
        Tweens.PauseById(ChangeOverId);
        PlayAnim(0);
        PlayAnim(1);
        yield return Wait.Seconds(d / 1.1f);
        PlayAnim(2);
        yield return Wait.Seconds(d / 1.1f);
        PlayAnim(3);
        yield return Wait.Seconds(d / 1.1f);
        PlayAnim(4);
        yield return Wait.Seconds(d / 1.1f);
        bikeAnimationDone = true;
    }

    /// <summary>At the moment the parts are away: the next bike's parts in, this one's out.</summary>
    public IEnumerator NextBikeSwap(int playerID)
    {
        yield return Wait.Seconds(ChangeOverStep);
        SetParts(playerID, true);
        SetParts(playerID - 1, false);
    }

    public IEnumerator PrevBikeSwap(int playerID)
    {
        yield return Wait.Seconds(ChangeOverStep);
        SetParts(playerID, false);
        SetParts(playerID - 1, true);
    }

    private void PlayAnim(int i)
    {
        if (i < bikeAnims.Count) bikeAnims[i].Play();
    }

    private void SetParts(int i, bool on)
    {
        if (i >= 0 && i < bikes.Count) bikes[i].SetActive(on);
    }

    private static void SetActive(List<Entity> list, int i, bool on)
    {
        if (i >= 0 && i < list.Count) list[i].SetActive(on);
    }

    private int PriceOf(int i) => i >= 0 && i < Prices.Count ? Prices[i] : 0;

    private string NameOf(int i) => i >= 0 && i < Names.Count ? Names[i] : "this bike";
}
