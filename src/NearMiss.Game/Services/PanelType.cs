namespace NearMiss.Game.Services;

/// <summary>The main-menu panels, switched by <see cref="GUIManager.ShowPanel"/>.</summary>
public enum PanelType
{
    MainMenu = 0,
    SelectCar = 1,
    SelectMode = 2,
    SelectRoad = 3,
    Option = 4,
    Shop = 5,
    Loading = 6,
    Achievement = 7,
    SelectLevel = 8,
    SelectCarCampaign = 9,
}
