namespace NearMiss.Game.Services;

/// <summary>What a cloud read or write is about. Only user data (own and another's) does anything.</summary>
public enum SingleDataType
{
    BossData = 0,
    UserData = 1,
    UserOtherData = 2,
    GiftCampaign = 3,
    UserDataByFacebook = 4,
}
