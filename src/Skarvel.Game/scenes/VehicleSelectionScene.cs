using System.Numerics;
using Skarvel.Engine;
using Skarvel.Engine.UI;

namespace Skarvel.Game;

/// <summary>
/// The scene "VehicleSelection": the main menu and the garage, two panels over one showroom, and the
/// profile panel that the main menu's head-up profile opens over the menu. The camera
/// and both controllers ride on one parent, "Menus", which slides along X between the main menu's display
/// bike (X = 20) and the garage's stand (X = −17).
/// </summary>
public static class VehicleSelectionScene
{
    /// <summary>The bike the garage shows first.</summary>
    public const int StartBike = 0;

    public static void Build(Runtime rt)
    {
        // One place per garage bike; an unavailable one (null) keeps its place so the others keep their numbers.
        var garage = BikeCatalog.Garage.ToList();

        ShowroomWorld.Lighting();
        var world = new Entity("Showroom").Transform;
        ShowroomWorld.Hall(world);
        ShowroomWorld.Display(world, MainMenu.MenuX - 2.35f, BestOwned(garage));
        var bikesGround = ShowroomWorld.Stand(world, MainMenu.GarageX);

        var rig = new Entity("Menus").Transform;
        rig.Position = new Vector3(MainMenu.MenuX, 0f, 0f);
        ShowroomWorld.Camera(rig);
        SceneKit.MenuSounds();

        var mm = new Entity("MainMenu", rig).AddComponent<MainMenu>();
        mm.audiosource = SceneKit.Music(mm.Entity, SoundNames.MenuMusic);
        mm.mainmenuSound = mm.audiosource.Clip;
        mm.vehicleSelectionSound = Audio.Synth.SoundBank.Get(SoundNames.GarageMusic);
        // Made while the main menu shows, so the garage's music is there when the garage opens.
        if (!rt.Platform.IsHeadless) mm.vehicleSelectionSound?.PreloadInBackground();
        mm.buttonClickSound = Audio.Synth.SoundBank.Get(SoundNames.Click);
        mm.MoreApps = GameLinks.MoreAppsUrl;
        var vs = new Entity("VehicleSelection", rig).AddComponent<VehicleSelection>();
        vs.PlayerID = StartBike;
        vs.Prices = garage.Select(b => b?.Price ?? 0).ToList();
        vs.Names = garage.Select(b => b?.Name ?? "this bike").ToList();
        vs.Available = garage.Select(b => b is not null).ToList();
        vs.purchaseSound = Audio.Synth.SoundBank.Get(SoundNames.Purchase);

        var canvas = SceneKit.ScreenCanvas("Menu Canvas");
        var root = canvas.Rect.Transform;
        SettingsPanel? settings = null;
        var menuPanel = MainMenuPanel.Build(root, mm, () => settings?.Open());
        var garagePanel = GaragePanel.Build(root, vs, garage);
        garagePanel.SetActive(false);
        mm.profilePanel = ProfilePanel.Build(root, rig, mm.profile!);
        GaragePanel.Dialogs(root, vs);
        settings = SettingsPanelLayout.Build(root);
        mm.Rateus = StarsPopupPanel.Build(root).popup;
        // The banner makes way for the profile panel too.
        if (mm.profilePanel.GetComponent<StackPanel>() is { } profileStack)
        {
            profileStack.onEnter += mm.Hidebanner;
            profileStack.onLeave += mm.Showbanner;
        }
        mm.coinsReward = CoinsRewardKit.Build(root, mm.balanceText!, mm.freeCoinsButton!.Transform,
            Popup.Create(root, "No Internet", "No connection", "Free coins come with a short video, which needs the internet.",
                new PopupButton("OK", ButtonColor.Green, null)).Entity);
        var loading = Widgets.LoadingPanel(root);
        canvas.Entity.GetComponent<PanelStack>()!.loading = loading;
        StackPanel.On(menuPanel, root: true).onEnter = mm.RefreshBalance;
        // The balance may have grown on the main menu (the free-coins video) since the garage was built.
        StackPanel.On(garagePanel, back: vs.back).onEnter = () =>
        {
            vs.balance = Progress.Data.SafeBalance();
            if (vs.balanceText is not null) vs.balanceText.Value = Widgets.Money(vs.balance);
        };
        foreach (var panel in new[] { menuPanel, garagePanel })
        {
            panel.AddComponent<CanvasGroup>();
            panel.AddComponent<FadeIn>();
        }

        mm.mainMenu = vs.mainMenu = menuPanel;
        mm.vehicleSelection = vs.vehicleSelection = garagePanel;
        mm.Loading = vs.Loading = loading;

        GarageBikes.Build(bikesGround, bikesGround.Parent!, garage, vs.PlayerID, vs);
    }

    /// <summary>The main menu shows off the best bike the player owns.</summary>
    private static BikeDef? BestOwned(List<BikeDef?> garage)
    {
        for (int i = garage.Count - 1; i >= 0; i--)
            if (garage[i] is { } bike && Progress.Data.OwnsBike(i)) return bike;
        return null;
    }
}
