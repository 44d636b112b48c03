namespace Fendal;

/// <summary>Kinds of UI events.</summary>
public enum UIEventType
{
    UpdateGold = 0,
    UpdateHB = 1,
    UpdateProduct = 2,
    SkillReady = 3,
    SkillCD = 4,
    CloseMapForm = 5,
    NextGuide = 6,
    NewAnimalLevel = 7,
    NewBuildLevel = 8,
    NewMapLevel = 9,
    ChooseCoohItem = 10,
    CoohSuccess = 11,
    LoadingEnd = 12,
    LoadingClose = 13,
    UnlockMap = 14,
    LoadAssetsEnd = 15,
    NetLoadingEnd = 16,
    ShowFullAd = 17,
    ShowRewardAd = 18,
    LoginWeChat = 19,
    LoginWeChatSuccess = 20,
    ReloginWeChat = 21,
    NeedOffline = 22,
    CloseSignin = 23,
    ReceiveTask = 24,
    ReceiveAch = 25,
    TaskComplete = 26,
    AchComplete = 27,
    CheckSignin = 28,

    /// <summary>The server did not take a WeChat login: the player's identity is back to what it was; screens show it again.</summary>
    WeChatRefused = 29,
}
