/*
 * Lays out the garage screen and wires it to a VehicleSelection: Build creates the widgets, hands
 * its methods to the buttons and stores the parts it must later change in its fields. Page dots
 * and cards are appended in garage order, one per place even when a bike is unavailable, so a list
 * index equals the bike's index. PlayerID has to be set before Build, which reads it for the first
 * card, the ownership check and the price. Dialogs adds the two popups separately and fills the
 * remaining fields.
 */
using System.Numerics;
using Skarvel.Engine;
using Skarvel.Engine.UI;

namespace Skarvel.Game;

/// <summary>
/// The garage panel's layout around the bike on its stand: back and title at the top with the page dots
/// and the balance, arrows either side, the bike's card bottom left, price and lock bottom centre, buy or
/// select bottom right. Then the two dialogs.
/// </summary>
public static class GaragePanel
{
    // Anchored positions in the 1280 x 720 layout.
    public static readonly Vector2 BackAt = new(28, -24), PrevAt = new(30, 40), NextAt = new(-30, 40), ActionAt = new(-36, 36);
    public static readonly Vector2 ActionSize = new(300, 106);
    public const float ArrowSize = 112f, BackSize = 96f;

    public static Entity Build(Transform root, VehicleSelection vs, IReadOnlyList<BikeDef?> garage)
    {
        var panel = Widgets.Fill(root, "Garage Panel");
        var p = panel.Transform;

        Widgets.IconButton(p, "Back", Icon.Back, ButtonColor.Orange, Anchors.TopLeft, BackAt, BackSize, vs.back);
        var title = Widgets.Label(p, "Title", "GARAGE", 56, Anchors.Top, new Vector2(0, -22), new Vector2(420, 70), Color.White, bold: true);
        title.OutlineWidth = 3f;
        title.OutlineColor = new Color(0.02f, 0.15f, 0.3f, 0.95f);
        for (int i = 0; i < garage.Count; i++)
        {
            // Centres the row of dots, 30 units apart, whatever the count: four bikes give x =
            // -45, -15, 15, 45, and five give -60 to 60. Dividing by 2f keeps the half step that
            // an even count needs.
            var dot = Widgets.Picture(p, "Page " + (i + 1), Art.RoundButton(ButtonColor.Grey), Anchors.Top, new Vector2((i - (garage.Count - 1) / 2f) * 30f, -98), new Vector2(18, 18));
            vs.Players.Add(dot.Entity);
        }
        vs.balanceText = Widgets.CoinBalance(p, "Balance", Anchors.TopRight, new Vector2(-28, -28), 0, 240);

        Widgets.IconButton(p, "Previous Bike", Icon.ArrowLeft, ButtonColor.Blue, Anchors.Left, PrevAt, ArrowSize, vs.PrevsPlayer);
        Widgets.IconButton(p, "Next Bike", Icon.ArrowRight, ButtonColor.Blue, Anchors.Right, NextAt, ArrowSize, vs.NextPlayer);

        for (int i = 0; i < garage.Count; i++)
        {
            // A null place still gets a card, because skipping it would shift every later card off
            // its bike's index. The card shows i + 1, so index 0 reads as bike 1.
            var card = garage[i] is { } bike ? SpecCard(p, bike) : UnavailableCard(p, i + 1);
            // Cards lie on top of one another in the same corner, so just the one matching
            // PlayerID starts active.
            card.SetActive(i == vs.PlayerID);
            vs.PlayerSpecs.Add(card);
        }

        // Price tag and lock: shown for a bike the player does not own yet.
        var tag = Widgets.Picture(p, "Price Tag", Art.BarTrack, Anchors.Bottom, new Vector2(0, 40), new Vector2(250, 70), new Color(0, 0, 0, 0.62f));
        // The track is stretched to the full 250 by 70 as a sliced image instead of keeping the
        // picture's proportions.
        tag.PreserveAspect = false;
        tag.Type = ImageType.Sliced;
        // Coin and price are children of the tag, so switching PricesImage on or off takes both
        // with it; the padlock hangs under its glow in the same way.
        Widgets.Picture(tag.Transform, "Coin", Art.Coin, Anchors.Left, new Vector2(40, 2), new Vector2(64, 64));
        vs.price = Widgets.Label(tag.Transform, "Price", "$0", 36, Anchors.Center, new Vector2(28, 1), new Vector2(160, 50), Widgets.Gold, bold: true);
        vs.PricesImage = tag.Entity;
        var lockGlow = Widgets.Picture(p, "Lock", Art.Glow, Anchors.Bottom, new Vector2(0, 105), new Vector2(150, 150), new Color(1f, 0.55f, 0.2f, 0.6f));
        Widgets.Picture(lockGlow.Transform, "Padlock", Art.Lock, Anchors.Center, Vector2.Zero, new Vector2(82, 82));
        vs.LockImage = lockGlow.Entity;

        // Buy and Select occupy the same spot at the same size, so one of them has to be inactive
        // at any time.
        vs.buybutton = Widgets.TextButton(p, "Buy", "BUY", Anchors.BottomRight, ActionAt, ActionSize, ButtonColor.Orange, vs.BUyButtonClick, 50).Entity;
        vs.selectbutton = Widgets.TextButton(p, "Select", "SELECT", Anchors.BottomRight, ActionAt, ActionSize, ButtonColor.Green, vs.SelectPlayer, 46).Entity;
        vs.selectbutton.AddComponent<FocusDefault>(); // the keys start where the garage leads on
        // Ownership decides which button starts active: Select for an owned bike, Buy for any
        // other.
        bool owned = Progress.Data.OwnsBike(vs.PlayerID);
        vs.buybutton.SetActive(!owned);
        vs.selectbutton.SetActive(owned);
        // An index past the end or an unavailable bike leaves the label at "$0". The lower bound
        // is not tested, so PlayerID must not be negative.
        if (vs.PlayerID < garage.Count && garage[vs.PlayerID] is { } shown) vs.price.Value = Widgets.Money(shown.Price);
        return panel;
    }

    /// <summary>The card of a garage place whose bike could not be loaded: it cannot be bought or chosen.</summary>
    private static Entity UnavailableCard(Transform p, int number)
    {
        // Same corner and size as SpecCard, so paging onto an unavailable bike swaps cards without
        // the layout moving.
        var card = Widgets.Panel(p, $"Specs bike {number}", Anchors.BottomLeft, new Vector2(28, 28), new Vector2(420, 212));
        card.Color = new Color(1f, 1f, 1f, 0.94f);
        Widgets.Label(card.Transform, "Name", "UNAVAILABLE", 36, Anchors.Top, new Vector2(0, -16), new Vector2(380, 48), Widgets.Gold, bold: true);
        Widgets.Label(card.Transform, "Why", $"Bike {number} could not be loaded.\nThe other bikes ride as ever.", 24, Anchors.Center, new Vector2(0, -10),
            new Vector2(380, 90), Color.White);
        return card.Entity;
    }

    /// <summary>A bike's card: its name and the three bars.</summary>
    private static Entity SpecCard(Transform p, BikeDef bike)
    {
        var card = Widgets.Panel(p, "Specs " + bike.Name, Anchors.BottomLeft, new Vector2(28, 28), new Vector2(420, 212));
        card.Color = new Color(1f, 1f, 1f, 0.94f);
        Widgets.Label(card.Transform, "Name", bike.Name.ToUpperInvariant(), 36, Anchors.Top, new Vector2(0, -16), new Vector2(380, 48), Widgets.Gold, bold: true);
        var rows = new (string label, float value, Color colour)[]
        {
            ("SPEED", BikeSpecs.Speed(bike), new Color(1f, 0.42f, 0.3f)),
            ("HANDLING", BikeSpecs.Handling(bike), new Color(0.35f, 0.85f, 1f)),
            ("JUMP", BikeSpecs.Jump(bike), new Color(0.55f, 0.95f, 0.35f)),
        };
        for (int i = 0; i < rows.Length; i++)
        {
            // Rows step down by 42: y is 30, -12, -54, and with the 22 taken off below they sit at
            // 8, -34 and -76. The card reaches 106 below its centre, so a fourth row at -118 would
            // fall outside it.
            float y = 30 - i * 42;
            Widgets.Label(card.Transform, rows[i].label, rows[i].label, 22, Anchors.Center, new Vector2(-128, y - 22), new Vector2(130, 30), Color.White, bold: true, align: TextAlign.MiddleLeft);
            // The bar spans x -45 to 185 and its label -193 to -63, which leaves a gap of 18
            // inside the 420 wide card.
            var bar = Widgets.ProgressBar(card.Transform, rows[i].label + " Bar", Anchors.Center, new Vector2(70, y - 22), new Vector2(230, 26), rows[i].colour);
            bar.Value = rows[i].value;
        }
        return card.Entity;
    }

    /// <summary>The purchase question and the not-enough-coins answer, on top of the panel.</summary>
    public static void Dialogs(Transform root, VehicleSelection vs)
    {
        // Both popups are created with Closes false on every button, so what a press does is left
        // to the VehicleSelection handlers. Their entities are kept in its fields for that.
        vs.BuyDialouge = Popup.Create(root, "BuyDialouge", "BUY BIKE", "Buy this bike?",
            new PopupButton("NO", ButtonColor.Grey, vs.BUyButtonNOClick, Closes: false),
            new PopupButton("YES", ButtonColor.Green, vs.BuyPlayer, Closes: false)).Entity;
        vs.NoCashDialouge = Popup.Create(root, "NoCashDialouge", "NOT ENOUGH COINS", "",
            new PopupButton("OK", ButtonColor.Blue, vs.NoCashOkButton, Closes: false)).Entity;
    }
}
