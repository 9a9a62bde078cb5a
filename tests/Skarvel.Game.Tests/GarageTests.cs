/*
 * Exercises the garage scene through its buttons: browsing, buying and selecting bikes against the
 * save data in Progress.Data. xUnit creates the class anew for each case, so each gets its own
 * LevelFixture, disposed afterwards. A test changes the save first and then opens the garage;
 * Browse presses a button and waits out the change-over, during which further presses are ignored.
 * PlayerID, Prices and carData count from 0, while VehicleSelection.player counts from 1.
 */
using Skarvel.Engine;

namespace Skarvel.Game.Tests;

public sealed class GarageTests : IDisposable
{
    private readonly LevelFixture _f = new();
    private Runtime Rt => _f.Rt;

    public void Dispose() => _f.Dispose();

    /// <summary>Next (or previous) and the whole change-over after it.</summary>
    private void Browse(string button, VehicleSelection vs)
    {
        Rt.Button(button).Click();
        // The extra 0.05 s, three frames at 60 a second, allows for waits that end on a frame
        // slightly after their time.
        Rt.RunFor(vs.ChangeOverTime + 0.05f);
        // At either end of the row the press starts nothing and this still holds, so callers check
        // PlayerID where the move itself matters.
        Assert.True(vs.BikeAnimationDone);
    }

    /// <summary>
    /// A null entity does not match the pattern and counts as not shown.
    /// </summary>
    private static bool Shown(Entity? e) => e is { ActiveSelf: true };

    [Theory]
    [InlineData(500, true, 0)]      // a price equal to the balance is affordable
    [InlineData(499, false, 499)]
    [InlineData(-50, false, -50)]   // a damaged balance counts as nothing and stays as it was
    public void Buying_the_second_bike_takes_exactly_its_price(int balance, bool bought, int left)
    {
        Progress.Data.balance = balance;
        var vs = Rt.OpenGarage();
        // Only the display is cut off at zero: a balance of -50 is shown as 0 but stays -50 in the
        // data.
        Assert.Equal(Widgets.Money(Math.Max(0, balance)), vs.balanceText!.Value);
        Browse("Next Bike", vs);
        Assert.Equal(500, vs.Prices[1]);
        Assert.True(Shown(vs.buybutton) && Shown(vs.PricesImage) && Shown(vs.LockImage) && !Shown(vs.selectbutton));

        Rt.Button("Buy").Click();
        Assert.True(Shown(vs.BuyDialouge));
        Rt.Button("YES").Click();

        var saved = SaveLoadManager.LoadData()!;
        Assert.Equal(left, Progress.Data.balance);
        Assert.Equal(bought, Progress.Data.carData[1].unlocked);
        // A purchase closes the confirm dialog; a refusal leaves it open with the no-cash dialog
        // showing as well.
        Assert.Equal(bought, !Shown(vs.BuyDialouge));
        Assert.Equal(!bought, Shown(vs.NoCashDialouge));
        if (!bought) return;
        // The file must hold the purchase too: 500 - 500 leaves 0, and the bike is unlocked.
        Assert.Equal((0, true), (saved.balance, saved.carData[1].unlocked));
        Assert.Equal(0, vs.balance);
        Assert.False(Shown(vs.PricesImage) || Shown(vs.LockImage));
        Assert.True(Shown(vs.selectbutton) && !Shown(vs.buybutton));
    }

    [Fact]
    public void Buying_a_bike_already_owned_shows_the_no_cash_dialog_and_changes_nothing()
    {
        // After the first purchase 9,500 remain, far more than the 500 asked for this bike, so a
        // later refusal can't be for lack of money.
        Progress.Data.balance = 10_000;
        var vs = Rt.OpenGarage();
        Browse("Next Bike", vs);
        Rt.Button("Buy").Click();
        Rt.Button("YES").Click();
        Assert.Equal(9_500, Progress.Data.balance);

        // Buy again on the same bike (the confirm button of the dialog), then on the first bike.
        foreach (var browse in new[] { "", "Previous Bike" })
        {
            if (browse.Length > 0) Browse(browse, vs);
            // The handler is called directly because the Buy button is hidden on an owned bike.
            vs.BUyButtonClick();
            Rt.Button("YES").Click();
            Assert.True(Shown(vs.NoCashDialouge));
            Assert.True(Shown(vs.BuyDialouge)); // it stays open behind
            Rt.Button("OK").Click();
            Assert.False(Shown(vs.NoCashDialouge));
            Rt.Button("NO").Click();
            Assert.False(Shown(vs.BuyDialouge));
        }
        Assert.Equal(9_500, Progress.Data.balance);
        Assert.Equal(9_500, SaveLoadManager.LoadData()!.balance);
    }

    [Fact]
    public void Browsing_waits_for_the_change_over_which_swaps_the_parts_halfway()
    {
        var vs = Rt.OpenGarage();
        float d = vs.ChangeOverStep;
        Assert.True(d > 0f);
        Assert.Equal(4.64f * d, vs.ChangeOverTime, 0.01f);

        Rt.Button("Next Bike").Click();
        Rt.Button("Next Bike").Click();
        // The second press came during the change-over and was dropped, otherwise this would be 2.
        // The number and the specs change at the press, while the bike's parts follow one step
        // later.
        Assert.Equal(1, vs.PlayerID);
        Assert.True(Shown(vs.PlayerSpecs[1]) && !Shown(vs.PlayerSpecs[0]));

        float t = 0f;
        bool swapped = false;
        // The 10 s limit ends the loop if the change-over never finishes; the range check on t
        // then fails.
        while (!vs.BikeAnimationDone && t < 10f)
        {
            Rt.RunFrames(1);
            t += 1f / 60f;
            if (!swapped && Shown(vs.bikes[1].body))
            {
                swapped = true;
                // The swap is due after one step and may be seen up to one frame late; 0.001
                // absorbs rounding in the summed time.
                Assert.InRange(t, d - 0.001f, d + 1f / 60f + 0.001f);
                Assert.False(Shown(vs.bikes[0].body) || Shown(vs.bikes[0].frontWheel));
            }
            // Presses stop 0.05 s before the end, since one that landed after it would start the
            // next change-over and move PlayerID to 2.
            if (t < vs.ChangeOverTime - 0.05f) Rt.Button("Next Bike").Click();
        }
        // Each of the five waits ends on the first frame past it.
        Assert.InRange(t, vs.ChangeOverTime - 0.001f, vs.ChangeOverTime + 5f / 60f);
        Assert.Equal(1, vs.PlayerID);
        Assert.True(swapped);
        // Every part back where it belongs, full size.
        foreach (var part in new[] { vs.bikes[1].frontWheel, vs.bikes[1].rearWheel, vs.bikes[1].frontFork, vs.bikes[1].rearFork, vs.bikes[1].body })
        {
            // The parent's scale and offset are checked, not the part's own, so a parent left
            // shrunk or displaced fails here.
            Assert.Equal(1f, part!.Transform.Parent!.LocalScale.X, 0.001f);
            Assert.Equal(0f, part.Transform.Parent.LocalPosition.Length(), 0.001f);
        }

        Rt.Button("Next Bike").Click();
        Assert.Equal(2, vs.PlayerID);
    }

    [Fact]
    public void Browsing_stops_at_both_ends()
    {
        var vs = Rt.OpenGarage();
        Rt.Button("Previous Bike").Click();
        Assert.Equal((0, true), (vs.PlayerID, vs.BikeAnimationDone));

        int last = vs.Players.Count - 1;
        Assert.Equal(BikeCatalog.Garage.Count, vs.Players.Count);
        for (int i = 0; i < last; i++) Browse("Next Bike", vs);
        Assert.Equal(last, vs.PlayerID);
        Rt.Button("Next Bike").Click();
        Assert.Equal((last, true), (vs.PlayerID, vs.BikeAnimationDone));
        Assert.True(Shown(vs.bikes[last].body));
    }

    [Fact]
    public void Select_goes_on_only_with_an_owned_bike()
    {
        // Only the third bike is unlocked here, so the way to it leads past a locked one.
        Progress.Data.carData[2].unlocked = true;
        var vs = Rt.OpenGarage();
        Browse("Next Bike", vs);
        vs.SelectPlayer(); // bike 2 is locked: its select button is hidden, and the handler loads nothing
        Assert.Equal(2, VehicleSelection.player);
        // A scene change takes effect within one frame, as the later selection shows, so two
        // frames are enough to expose a wrong one.
        Rt.RunFrames(2);
        Assert.Equal(SceneNames.VehicleSelection, Rt.Scenes.ActiveName);

        Browse("Next Bike", vs);
        Assert.True(Shown(vs.selectbutton) && !Shown(vs.buybutton));
        Rt.Button("Select").Click();
        Assert.Equal(3, VehicleSelection.player);
        Assert.True(Shown(vs.Loading));
        Rt.RunFrames(1);
        Assert.Equal(SceneNames.LevelSelection, Rt.Scenes.ActiveName);
        Assert.Equal(3, VehicleSelection.player);
    }

    /// <summary>
    /// The first bike counts as owned whatever its saved flag says; otherwise a damaged save could
    /// leave the player with no bike to select.
    /// </summary>
    [Fact]
    public void A_save_that_lost_the_first_bike_still_rides_it()
    {
        Progress.Data.carData[0].unlocked = false;
        var vs = Rt.OpenGarage();
        Assert.True(Shown(vs.selectbutton) && !Shown(vs.PricesImage) && !Shown(vs.LockImage));
        Assert.True(Shown(vs.bikes[0].body) && !Shown(vs.bikes[1].body));
        Rt.Button("Select").Click();
        Rt.RunFrames(1);
        Assert.Equal(SceneNames.LevelSelection, Rt.Scenes.ActiveName);
        Assert.Equal(1, VehicleSelection.player);
    }
}
