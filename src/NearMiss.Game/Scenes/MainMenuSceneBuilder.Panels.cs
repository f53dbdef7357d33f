/*
 * Builds the main menu panel with the sign-in corner, and the mode, road, options, shop and
 * loading panels. Build calls each method once with an empty ElementPanel; the method lays out a
 * column, ties the buttons to MainMenuHandler calls and, except for loading, stores the focusable
 * buttons in menu.panelFocus. PLAY leads to the cars and a mode card to the roads, where a road
 * card passes its scene index to SelectScene. Adverts and cloud sign-in are checked once, during
 * the build, and decide which buttons are active.
 */
using NearMiss.Game.Content.Art;
using NearMiss.Game.Progression.Garage;
using NearMiss.Game.Services;
using NearMiss.Game.Shared;
using NearMiss.Platform.Numerics;
using NearMiss.Platform.UI;
using NearMiss.Platform.UI.Layout;
using NearMiss.Platform.UI.Widgets;

namespace NearMiss.Game.Scenes;

// The main menu, mode, road, options, shop and loading panels.
public static partial class MainMenuSceneBuilder
{
    /// <summary>
    /// The index is the mode number passed to SelectMode and also picks the line in s_modeInfo, so
    /// both arrays must keep the same order and length.
    /// </summary>
    public static readonly string[] ModeNames = ["ONE WAY", "TWO WAY", "TIME ATTACK", "BOMB"];
    private static readonly string[] s_modeInfo =
    [
        "All traffic drives your way",
        "Oncoming lanes pay extra",
        "Beat the clock",
        "A bomb on board: keep the speed up",
    ];
    /// <summary>
    /// Index i stands for the scene at GameScenes.FirstRaceIndex + i, so the order must match the
    /// race scenes as well as s_roadInfo.
    /// </summary>
    public static readonly string[] RoadNames = ["DAY", "NIGHT", "RAIN", "SNOW"];
    private static readonly string[] s_roadInfo = ["Sunny highway", "Headlights in the dark", "Wet road, spray and thunder", "Snowfall and white verges"];

    private static void BuildMainPanel(ElementPanel panel, MainMenuHandler menu)
    {
        var col = Column(panel, 700f);
        UIBuilder.Label(col, "Title", "NEARMISS", TopLeft(40f, 30f, 620f, 110f), UISkin.FontTitle, TextAnchor.MiddleLeft, UISkin.Text, FontStyle.Bold, shadow: true);
        Small(col, "Subtitle", "HIGHWAY TRAFFIC RACING", TopLeft(44f, 134f, 620f, 40f), UISkin.Accent);

        // Item reads and moves this shared offset, so the order of the calls below is the order on
        // screen. A button of 88 and a gap of 16 make the step of 104: seven shown items start at
        // 200 to 824 and end at 912. With the wheel hidden, OPTIONS moves up from 720 to 616.
        float y = 200f;
        // a hidden item leaves no gap in the column
        Button Item(string name, string label, Action onClick, bool primary = false, bool shown = true)
        {
            // A hidden item is still created, at the position the next item will also take; the
            // two do not clash because it is inactive.
            var rect = TopLeft(40f, y, 620f, 88f);
            if (shown) y += 104f;
            var item = primary ? UISkin.PrimaryButton(col, name, label, rect, onClick) : UISkin.SecondaryButton(col, name, label, rect, onClick);
            item.gameObject.SetActive(shown);
            return item;
        }
        // The play mode is set before the panel changes, so the panel that opens finds it in
        // place.
        var play = Item("Play", "PLAY", () => { menu.SetPlayMode((int)PlayMode.ENDLESS); menu.ChangePanel(PanelType.SelectCar); }, primary: true);
        var campaign = Item("Campaign", "CAMPAIGN", () => { menu.SetPlayMode((int)PlayMode.CAMPAIGN); menu.ChangePanel(PanelType.SelectLevel); });
        var achievements = Item("Achievements", "ACHIEVEMENTS", () => menu.ChangePanel(PanelType.Achievement));
        var shop = Item("Shop", "SHOP", () => menu.ChangePanel(PanelType.Shop));
        // the wheel spins only after a video: without adverts there is nothing to offer
        var wheel = Item("LuckyWheel", "LUCKY WHEEL", menu.OpenFortuneWheel, shown: GameSettings.Current.adsEnabled);
        var options = Item("Options", "OPTIONS", () => menu.ChangePanel(PanelType.Option));
        var quit = Item("Quit", "QUIT", menu.QuitGame);
        // The order follows the column from top to bottom. The wheel is listed even when hidden,
        // so the list can hold an inactive button.
        menu.panelFocus[PanelType.MainMenu] = [play, campaign, achievements, shop, wheel, options, quit];
        // BuildTutorial takes its target from this field, so the main panel has to be built before
        // the popups.
        menu.playButton = play;

        // The profile is a child of this panel, not of the canvas, so it belongs to the main menu
        // and does not stay on screen as the cash does.
        BuildProfile(panel);
    }

    // the player's sign-in corner, left of the cash
    private static void BuildProfile(ElementPanel panel)
    {
        // The offset of 460 is the 40 of inset, the 400 of the cash pill and a gap of 20.
        var box = UIBuilder.Panel(panel, "Profile", UIRect.At(UIAnchor.TopRight, -460f, -ColumnInset, 460f, 92f), new Color(0.06f, 0.075f, 0.1f, 0.86f), 46f);
        box.raycastTarget = false;
        var disc = UIBuilder.Panel(box, "PhotoDisc", UIRect.At(UIAnchor.Left, 8f, 0f, 76f, 76f), UISkin.Secondary, 38f);
        disc.raycastTarget = false;
        var initial = UIBuilder.Label(disc, "Initial", "G", UIRect.Fill, UISkin.FontBody, TextAnchor.MiddleCenter, UISkin.TextDim, FontStyle.Bold);
        // the avatar covers the initial once it has arrived
        var photo = UIBuilder.Image(disc, "Photo", UIRect.Fill, null);
        // Half of the 76-unit disc, which rounds the square image to a circle.
        photo.cornerRadius = 38f;
        photo.enabled = false;
        // The left margin of 100 clears the disc, which ends at 84; the right margin of 190 clears
        // the login button, which takes 180.
        var name = UIBuilder.Label(box, "PlayerName", UIProfile.GuestName, UIRect.Stretch(100f, 6f, 190f, 6f), UISkin.FontSmall, TextAnchor.MiddleLeft, UISkin.Text, FontStyle.Bold);
        var login = UISkin.SecondaryButton(box, "Login", "LOGIN", UIRect.At(UIAnchor.Right, -10f, 0f, 170f, 72f));
        box.gameObject.AddComponent(new UIProfile { m_ProfilePhoto = photo, m_Initial = initial, m_Name = name, m_Login = login });
    }

    private static void BuildModePanel(ElementPanel panel, MainMenuHandler menu)
    {
        var col = Column(panel);
        var back = Header(col, "MODE", menu);
        var boards = BoardsButton(col, menu);
        var cards = new Button[4];
        var scores = new Text[4];
        for (int i = 0; i < 4; i++)
        {
            // A for loop has one i for all its passes, so each click action needs its own copy;
            // capturing i would give every card 4, the value left after the loop.
            int mode = i;
            // Cards step by 212, a height of 196 and a gap of 16; the fourth spans 766 to 962 in
            // the 1000-unit column.
            var card = UISkin.SecondaryButton(col, "Mode" + i, "", TopLeft(24f, 130f + i * 212f, Inner, 196f), () =>
            {
                // The mode has to be chosen before the road panel opens, because a road card
                // passes on only its scene.
                menu.SelectMode(mode);
                menu.ChangePanel(PanelType.SelectRoad);
            });
            UIBuilder.Label(card, "Name", ModeNames[i], TopLeft(28f, 30f, 420f, 70f), UISkin.FontHeading, TextAnchor.MiddleLeft, UISkin.Text, FontStyle.Bold);
            Small(card, "Info", s_modeInfo[i], TopLeft(28f, 106f, 440f, 60f));
            scores[i] = UIBuilder.Label(card, "BestScore", "", UIRect.At(UIAnchor.Right, -28f, 0f, 240f, 120f), UISkin.FontSmall, TextAnchor.MiddleRight, UISkin.Gold, FontStyle.Bold);
            cards[i] = card;
        }
        // Scores go to the handler's fields by position, so a new order in ModeNames needs the
        // same change here; index 2 is TIME ATTACK and goes to bestScoreTimeLeft.
        menu.bestScoreOneWay = scores[0];
        menu.bestScoreTwoWay = scores[1];
        menu.bestScoreTimeLeft = scores[2];
        menu.bestScoreBomb = scores[3];
        menu.panelFocus[PanelType.SelectMode] = [cards[0], cards[1], cards[2], cards[3], back, boards];
    }

    private static void BuildRoadPanel(ElementPanel panel, MainMenuHandler menu)
    {
        var col = Column(panel);
        var back = Header(col, "ROAD", menu);
        var cards = new Button[4];
        for (int i = 0; i < 4; i++)
        {
            // Declared inside the loop so that each card captures its own scene index: the RAIN
            // card, i = 2, passes FirstRaceIndex + 2.
            int build = GameScenes.FirstRaceIndex + i;
            var card = UISkin.PrimaryButton(col, "Road" + i, "", TopLeft(24f, 130f + i * 212f, Inner, 196f), () => menu.SelectScene(build));
            UIBuilder.Label(card, "Name", RoadNames[i], TopLeft(28f, 30f, 420f, 70f), UISkin.FontHeading, TextAnchor.MiddleLeft, UISkin.PrimaryText, FontStyle.Bold);
            Small(card, "Info", s_roadInfo[i], TopLeft(28f, 106f, 460f, 60f), new Color(0.25f, 0.16f, 0.05f, 1f));
            UIBuilder.Label(card, "Start", "START ►", UIRect.At(UIAnchor.Right, -28f, 0f, 220f, 80f), UISkin.FontBody, TextAnchor.MiddleRight, UISkin.PrimaryText, FontStyle.Bold);
            cards[i] = card;
        }
        menu.panelFocus[PanelType.SelectRoad] = [cards[0], cards[1], cards[2], cards[3], back];
    }

    private static void BuildOptionPanel(ElementPanel panel, MainMenuHandler menu, OptionsScreen options)
    {
        var col = Column(panel);
        var back = Header(col, "OPTIONS", menu);
        // each switch reads ON or OFF beside its name (and turns green while on)
        Button Switch(string name, string label, float y)
        {
            // The name ends at 28 + 452 = 480 and the button starts at 496; the button ends at
            // 736, 24 units short of the column's edge.
            UIBuilder.Label(col, name + "Label", label, TopLeft(28f, y, Inner - 260f, 96f), UISkin.FontBody, TextAnchor.MiddleLeft, UISkin.Text, FontStyle.Bold);
            return UISkin.PrimaryButton(col, name, "OFF", TopLeft(Inner - 216f, y, 240f, 96f));
        }
        var sound = Switch("Sound", "SOUND", 140f);
        // The name label is a child of the column, not of the button, so this search finds the
        // button's own caption, the text that reads ON or OFF.
        sound.gameObject.AddComponent(new SoundConfig { sprite = sound, label = sound.GetComponentInChildren<Text>() });
        var music = Switch("Music", "MUSIC", 256f);
        music.gameObject.AddComponent(new MusicConfig { sprite = music, label = music.GetComponentInChildren<Text>() });
        var all = UISkin.SecondaryButton(col, "AllOptions", "MORE OPTIONS", TopLeft(24f, 400f, Inner, 96f), options.Open);
        var note = Small(col, "Note", "Volumes, display and quality, controls and keys, camera and accessibility.", TopLeft(28f, 510f, Inner - 8f, 90f));
        note.horizontalOverflow = HorizontalWrapMode.Wrap;
        // the cloud sign-in, offered only where a service is set up
        var account = UISkin.SecondaryButton(col, "FacebookButton", UIFacebook.SignInLabel.ToUpperInvariant(), TopLeft(24f, 620f, Inner, 96f));
        // The button's caption is also the status text handed to UIFacebook, along with upperCase,
        // which matches the capitals it starts in.
        var status = account.GetComponentInChildren<Text>()!;
        var synced = Small(col, "SyncData", "Your profile is kept in the cloud and follows you to every game you sign in to.", TopLeft(28f, 732f, Inner - 8f, 90f));
        synced.horizontalOverflow = HorizontalWrapMode.Wrap;
        account.gameObject.AddComponent(new UIFacebook { m_BtnFacebook = account, m_Status = status, m_SyncData = synced.gameObject, upperCase = true });
        // With no cloud root the account button is still built but stays hidden, and it is left
        // out of the focus list.
        bool cloud = Services.Cloud.CloudAccounts.Root() != null;
        account.gameObject.SetActive(cloud);
        synced.gameObject.SetActive(false);
        menu.panelFocus[PanelType.Option] = cloud ? [sound, music, all, account, back] : [sound, music, all, back];
    }

    private static void BuildShopPanel(ElementPanel panel, MainMenuHandler menu)
    {
        var col = Column(panel);
        var back = Header(col, "SHOP", menu);
        var info = Small(col, "Info", "Every run pays: distance, near misses, high speed and the oncoming lanes all earn cash. Claim achievements for more.",
            TopLeft(28f, 130f, Inner - 8f, 130f), UISkin.Text);
        info.horizontalOverflow = HorizontalWrapMode.Wrap;
        // The ! only quiets the compiler; a null button would throw at the first SetActive below.
        var video = ShopVideoOffer.Build(col, TopLeft(24f, 290f, Inner, 100f)).m_WatchVideo!;
        var wheel = UISkin.SecondaryButton(col, "ShopLuckyWheel", "LUCKY WHEEL", TopLeft(24f, 410f, Inner, 100f), menu.OpenFortuneWheel);
        var wheelInfo = Small(col, "WheelInfo", "A video spins the wheel: up to $5,000.", TopLeft(28f, 520f, Inner - 8f, 50f));
        // both pay after a video: without adverts the shop only tells where cash comes from
        bool adverts = GameSettings.Current.adsEnabled;
        video.gameObject.SetActive(adverts);
        wheel.gameObject.SetActive(adverts);
        wheelInfo.gameObject.SetActive(adverts);
        // The list keeps its three entries with adverts off, when BACK is the only active one.
        menu.panelFocus[PanelType.Shop] = [video, wheel, back];
    }

    /// <summary>
    /// Has no column, header or focus entry, so there is nothing to choose while loading. The
    /// cover's alpha of 1 hides the showroom, unlike the translucent columns of the other panels.
    /// </summary>
    private static void BuildLoadingPanel(ElementPanel panel)
    {
        var cover = UIBuilder.Panel(panel, "Cover", UIRect.Fill, new Color(0.03f, 0.04f, 0.06f, 1f), 0f);
        UIBuilder.Label(cover, "Loading", "LOADING…", UIRect.Center(0f, 0f, 900f, 120f), UISkin.FontTitle, TextAnchor.MiddleCenter, UISkin.Text, FontStyle.Bold);
    }
}
