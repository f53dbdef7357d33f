namespace NearMiss.Game.Services;

/// <summary>The main-menu panels, switched by <see cref="GUIManager.ShowPanel"/>.</summary>
public enum PanelType
{
    MAIN_MENU = 0,
    SELECT_CAR = 1,
    SELECT_MODE = 2,
    SELECT_ROAD = 3,
    OPTION = 4,
    SHOP = 5,
    LOADING = 6,
    ACHIEVEMENT = 7,
    SELECT_LEVEL = 8,
    SELECT_CAR_CAMPAIGN = 9,
}
