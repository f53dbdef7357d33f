/*
 * Builds the garage column of the main menu, where the player browses cars and changes an owned
 * one. BuildCarPanel makes the browse and purchase buttons, which call MainMenuHandler, and three
 * tabs whose panels are filled by BuildUpgrades, BuildPaints and BuildWheels. Each item in those
 * panels is a button with a modification component on the same object, and its click goes to that
 * component. References to the parts that change with the car's state go to the menu and mods
 * handlers, which show, hide and fill them later.
 */
using System.Globalization;
using NearMiss.Game.Content.Art;
using NearMiss.Game.Content.Cars;
using NearMiss.Game.Progression.Garage;
using NearMiss.Game.Services;
using NearMiss.Platform.Core;
using NearMiss.Platform.Numerics;
using NearMiss.Platform.UI;
using NearMiss.Platform.UI.Layout;
using NearMiss.Platform.UI.Widgets;

namespace NearMiss.Game.Scenes;

// The car panel: browse, buy, unlock, try and select; upgrades, paint and wheels of an owned car.
public static partial class MainMenuSceneBuilder
{
    /// <summary>Scene prices of the upgrade buttons' first purchase in a visit, and of the paints (0 = free).</summary>
    private static readonly int[] s_upgradePrices = [2000, 2000, 2000, 5000, 10000, 8000];
    /// <summary>
    /// Shares its index with s_upgradePrices and the UpgradeClass values, so the three must keep
    /// the same order and length.
    /// </summary>
    private static readonly string[] s_upgradeNames = ["TOP SPEED", "HANDLING", "BRAKES", "SIREN", "NITROUS", "TURBO"];
    /// <summary>
    /// Indexed by the PickedColor value, one entry for each of the ten swatches.
    /// </summary>
    private static readonly int[] s_paintPrices = [3000, 2000, 2000, 2000, 3000, 0, 0, 4000, 4000, 5000];

    private static void BuildCarPanel(ElementPanel panel, MainMenuHandler menu, ModHandler mods)
    {
        var col = Column(panel);
        var back = Header(col, "GARAGE", menu);
        var prev = UISkin.SecondaryButton(col, "PrevCar", "◄", TopLeft(24f, 124f, 150f, 96f), menu.NegativeCarIndex);
        var next = UISkin.SecondaryButton(col, "NextCar", "►", TopLeft(ColumnWidth - 174f, 124f, 150f, 96f), menu.PositiveCarIndex);
        Small(col, "BrowseHint", "BROWSE THE CARS", TopLeft(190f, 124f, 380f, 96f), UISkin.TextDim, TextAnchor.MiddleCenter);

        // what the car's state allows: select an owned car; buy, unlock by video or try the others
        var select = UISkin.PrimaryButton(col, "SelectCar", "SELECT", TopLeft(24f, 240f, Inner, 100f), menu.SelectCarAndContinue);
        var buy = UISkin.PrimaryButton(col, "BuyCar", "", TopLeft(24f, 240f, 460f, 100f), menu.BuyCar);
        UIBuilder.Label(buy, "Caption", "BUY  $", UIRect.Stretch(24f, 0f, 250f, 0f), UISkin.FontBody, TextAnchor.MiddleLeft, UISkin.PrimaryText, FontStyle.Bold);
        // The price is a label of its own, so the menu can change the number without touching the
        // caption.
        menu.buyCarText = UIBuilder.Label(buy, "Price", "", UIRect.Stretch(140f, 0f, 24f, 0f), UISkin.FontBody, TextAnchor.MiddleRight, UISkin.PrimaryText, FontStyle.Bold);
        var ads = UISkin.PrimaryButton(col, "BuyCarAds", "", TopLeft(24f, 240f, 460f, 100f), menu.BuyCar2);
        UIBuilder.Label(ads, "Caption", "UNLOCK: WATCH A VIDEO", UIRect.Stretch(12f, 6f, 12f, 30f), UISkin.FontBody, TextAnchor.MiddleCenter, UISkin.PrimaryText, FontStyle.Bold);
        // a click without a video ready shows nothing: the note says whether one is
        var adsNote = UIBuilder.Label(ads, "Note", "", UIRect.Stretch(12f, 0f, 12f, 6f), UISkin.FontMin, TextAnchor.LowerCenter, UISkin.PrimaryText);
        ads.gameObject.AddComponent(new VideoReadyNote { note = adsNote });
        var lockBox = UIBuilder.Panel(col, "LockRequire", TopLeft(24f, 240f, 460f, 100f), new Color(0.12f, 0.13f, 0.17f, 1f), UISkin.Corner);
        // The lock box is a plain panel and not a button: it only states what the car requires.
        menu.TextRequire = UIBuilder.Label(lockBox, "Text", "", UIRect.Fill, UISkin.FontBody, TextAnchor.MiddleCenter, UISkin.Gold, FontStyle.Bold);
        var tryCar = UISkin.SecondaryButton(col, "TryCar", "TRY FREE", TopLeft(500f, 240f, 236f, 100f), menu.TryCar);
        menu.selectCarButton = select;
        menu.buyCarButton = buy;
        menu.buyCarAds = ads;
        menu.lockRequire = lockBox.gameObject;
        menu.tryCar = tryCar;

        var locked = Small(col, "LockedHint", "Own this car to upgrade it, paint it and fit other wheels. TRY FREE drives it once in a run that records nothing.",
            TopLeft(28f, 370f, Inner - 8f, 130f));
        // The hint is too long for one line of the column, so it wraps inside its box of 130.
        locked.horizontalOverflow = HorizontalWrapMode.Wrap;
        menu.notOwnedInfo = locked.gameObject;

        // an owned car's modifications: three tabs over the panel they open
        var modPanel = UIBuilder.Empty(col, "ModCarPanel", TopLeft(0f, 360f, ColumnWidth, 640f));
        menu.modCarPanel = modPanel.gameObject;
        // The three panels share one rectangle below the tabs: 110 + 530 fills the 640 of the
        // parent.
        var upgrades = UIBuilder.Empty(modPanel, "UpgradesClass", TopLeft(0f, 110f, ColumnWidth, 530f));
        var paint = UIBuilder.Empty(modPanel, "ColorClass", TopLeft(0f, 110f, ColumnWidth, 530f));
        var wheels = UIBuilder.Empty(modPanel, "WheelClass", TopLeft(0f, 110f, ColumnWidth, 530f));
        // This line lies where the tab panels open, so it is readable only while all three are
        // closed, as they are at the start.
        mods.hint = Small(modPanel, "ModHint", "Upgrade, paint or change the wheels of this car.", TopLeft(28f, 130f, Inner, 60f)).gameObject;
        // Makes one tab button that opens the given panel and then has the handler update the tab
        // colours.
        Button Tab(string name, string label, float x, RectTransform opens)
        {
            // The handler refers to the button that the same call creates, so the variable has to
            // exist first. It is null only until the call returns, well before a click can come,
            // which is why tab! holds.
            Button? tab = null;
            tab = UISkin.SecondaryButton(modPanel, name, label, TopLeft(x, 0f, 228f, 90f), () =>
            {
                mods.ChooseClass(opens.gameObject);
                mods.CheckButtonColors(tab!);
            });
            return tab;
        }
        var tabUpgrades = Tab("TabUpgrades", "UPGRADES", 24f, upgrades);
        var tabPaint = Tab("TabPaint", "PAINT", 266f, paint);
        var tabWheels = Tab("TabWheels", "WHEELS", 508f, wheels);
        mods.upgradeButton = tabUpgrades;
        mods.bodyPaintButton = tabPaint;
        mods.rimButton = tabWheels;
        mods.upgradesClass = upgrades.gameObject;
        mods.colorClass = paint.gameObject;
        mods.wheelClass = wheels.gameObject;

        // The texts come back in UpgradeClass order, and the six lines below rely on it. A
        // reordered enum would put levels under the wrong upgrade without any error.
        var levelTexts = BuildUpgrades(upgrades);
        mods.speedUpgradeLevel = levelTexts[0];
        mods.handlingUpgradeLevel = levelTexts[1];
        mods.brakeUpgradeLevel = levelTexts[2];
        mods.sirenUpgradeLevel = levelTexts[3];
        mods.nosUpgradeLevel = levelTexts[4];
        mods.turboUpgradeLevel = levelTexts[5];
        BuildPaints(paint);
        BuildWheels(wheels);
        // The panels are hidden only after they are filled; a tab click opens one of them.
        upgrades.gameObject.SetActive(false);
        paint.gameObject.SetActive(false);
        wheels.gameObject.SetActive(false);

        // The order matters: the buttons that depend on the car's state come first, and next and
        // back close the list as ones that don't.
        menu.panelFocus[PanelType.SelectCar] = [select, buy, ads, tryCar, next, back];
    }

    /// <summary>
    /// Makes the six upgrade rows and returns their level labels, indexed like UpgradeClass.
    /// </summary>
    private static Text[] BuildUpgrades(RectTransform parent)
    {
        var levels = new Text[6];
        for (int i = 0; i < 6; i++)
        {
            var kind = (UpgradeClass)i;
            // Rows are 74 high in steps of 84. The last one (i = 5) runs from 440 to 514 and still
            // fits the panel's 530.
            var row = UISkin.SecondaryButton(parent, "Upgrade" + kind, "", TopLeft(24f, 20f + i * 84f, Inner, 74f));
            UIBuilder.Label(row, "Name", s_upgradeNames[i], UIRect.Stretch(24f, 0f, 400f, 0f), UISkin.FontBody, TextAnchor.MiddleLeft, UISkin.Text, FontStyle.Bold);
            levels[i] = UIBuilder.Label(row, "Level", "", UIRect.At(UIAnchor.Left, 330f, 0f, 60f, 60f), UISkin.FontBody, TextAnchor.MiddleRight, UISkin.Accent, FontStyle.Bold);
            // Only the first three upgrades, speed, handling and brakes, are shown as a level out
            // of 5; the others show the level text alone.
            if (i < 3) UIBuilder.Label(row, "Of", "/5", UIRect.At(UIAnchor.Left, 392f, 0f, 60f, 60f), UISkin.FontSmall, TextAnchor.MiddleLeft, UISkin.TextDim);
            var coin = UISkin.Badge(row, "Coin", "$", UIRect.At(UIAnchor.Right, -196f, 0f, 44f, 44f), UISkin.Gold);
            var price = UIBuilder.Label(row, "Price", "", UIRect.At(UIAnchor.Right, -20f, 0f, 170f, 60f), UISkin.FontSmall, TextAnchor.MiddleRight, UISkin.Gold, FontStyle.Bold);
            var button = (ModificationUpgrade)row.gameObject.AddComponent(new ModificationUpgrade
            {
                upgradeClass = kind,
                upgradePrice = s_upgradePrices[i],
                priceLabel = price,
                priceImage = coin,
            });
            // The listener is added afterwards because the click calls the component, which needs
            // the row's price and coin widgets first.
            row.onClick.AddListener(button.OnClick);
        }
        return levels;
    }

    /// <summary>
    /// Makes ten swatches in two rows of five. Both PickedColor and s_paintPrices must cover 0 to
    /// 9.
    /// </summary>
    private static void BuildPaints(RectTransform parent)
    {
        for (int i = 0; i < 10; i++)
        {
            var paint = (PickedColor)i;
            // For i = 7 this gives column 2 and row 1, so the swatch sits at x = 24 + 288 = 312
            // and y = 20 + 232 = 252.
            int col = i % 5, row = i / 5;
            var swatch = UISkin.SecondaryButton(parent, "Paint" + paint, "", TopLeft(24f + col * 144f, 20f + row * 232f, 132f, 216f));
            var colour = ModificationColor.ColorOf(paint);
            // Alpha is forced to 1 so that the chip is opaque whatever alpha the paint's colour
            // has.
            var chip = UIBuilder.Panel(swatch, "Chip", TopLeft(12f, 12f, 108f, 108f), new Color(colour.r, colour.g, colour.b, 1f), 10f);
            // The chip lies over the button and must let the pointer through, or clicks on it
            // would not reach the swatch.
            chip.raycastTarget = false;
            UIBuilder.Label(swatch, "Name", paint.ToString().ToUpperInvariant(), TopLeft(4f, 124f, 124f, 40f), UISkin.FontMin, TextAnchor.MiddleCenter, UISkin.Text, FontStyle.Bold);
            var coin = UISkin.Badge(swatch, "Coin", "$", TopLeft(8f, 169f, 34f, 34f), UISkin.Gold);
            var price = UIBuilder.Label(swatch, "Price", "", TopLeft(4f, 166f, 124f, 40f), UISkin.FontMin, TextAnchor.MiddleCenter, UISkin.Gold, FontStyle.Bold);
            var mark = InUseBand(swatch);
            var button = (ModificationColor)swatch.gameObject.AddComponent(new ModificationColor
            {
                _pickedColor = paint,
                colorPrice = s_paintPrices[i],
                priceLabel = price,
                priceImage = coin,
                inUseMark = mark.gameObject,
            });
            swatch.onClick.AddListener(button.OnClick);
        }
    }

    // a green band along the bottom of the paint or wheel the car wears
    private static Image InUseBand(Component item)
    {
        // Made hidden and without pointer hits, so it doesn't block its button. The paint or wheel
        // component gets it as inUseMark and decides when it shows.
        var band = UIBuilder.Panel(item, "InUse", UIRect.BottomBand(8f), UISkin.Cash, 4f);
        band.raycastTarget = false;
        band.gameObject.SetActive(false);
        return band;
    }

    private static void BuildWheels(RectTransform parent)
    {
        // The grid holds three rows of three. The third row ends at 348 + 150 = 498 of 530, so
        // designs after the ninth get no cell; a shorter list just leaves the grid partly filled.
        int count = Math.Min(9, RimDesign.All.Length);
        for (int i = 0; i < count; i++)
        {
            // For i = 7 this gives column 1 and row 2, so x = 264 and y = 348.
            int col = i % 3, row = i / 3;
            var cell = UISkin.SecondaryButton(parent, "Wheel" + i.ToString(CultureInfo.InvariantCulture), "", TopLeft(24f + col * 240f, 20f + row * 164f, 228f, 150f));
            UIBuilder.Label(cell, "Name", RimDesign.All[i].name.ToUpperInvariant(), TopLeft(10f, 14f, 208f, 56f), UISkin.FontSmall, TextAnchor.MiddleCenter, UISkin.Text, FontStyle.Bold);
            // A corner radius of 20 on a square of 40 makes a disc in the colour of the rim's
            // face.
            var rim = UIBuilder.Panel(cell, "Rim", TopLeft(14f, 84f, 40f, 40f), RimDesign.All[i].face, 20f);
            rim.raycastTarget = false;
            var coin = UISkin.Badge(cell, "Coin", "$", TopLeft(66f, 86f, 36f, 36f), UISkin.Gold);
            var price = UIBuilder.Label(cell, "Price", "", TopLeft(100f, 80f, 120f, 48f), UISkin.FontSmall, TextAnchor.MiddleRight, UISkin.Gold, FontStyle.Bold);
            // The price has only 120 units beside the coin, so a long number shrinks from
            // FontSmall towards FontMin.
            price.resizeTextForBestFit = true;
            price.resizeTextMaxSize = UISkin.FontSmall;
            price.resizeTextMinSize = UISkin.FontMin;
            var mark = InUseBand(cell);
            // Unlike a paint, a wheel gets no price here, only its index in RimDesign.All.
            var button = (ModificationWheel)cell.gameObject.AddComponent(new ModificationWheel
            {
                wheelIndex = i,
                priceLabel = price,
                priceImage = coin,
                inUseMark = mark.gameObject,
            });
            cell.onClick.AddListener(button.OnClick);
        }
    }
}
