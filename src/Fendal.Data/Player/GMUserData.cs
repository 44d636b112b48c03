using System.Text.Json.Serialization;

namespace Fendal;

/// <summary>
/// The whole saved state of one player. Its JSON form carries the fields, in this order and under these names,
/// because the stored text and the server's copy depend on them; code reaches them through the properties.
/// </summary>
public sealed class GMUserData : IJsonOnDeserialized
{
    [JsonInclude]
    internal double mGold;

    [JsonInclude]
    internal int mPlayerLevel;

    [JsonInclude]
    internal int mExp;

    [JsonInclude]
    internal bool mGameShake;

    [JsonInclude]
    internal List<AnimalBuyInfo> mAnimalBuyCount = [];

    [JsonInclude]
    internal int mUnluckMaxLevel;

    [JsonInclude]
    internal List<SkillInfo> mSkillInfos = [];

    [JsonInclude]
    internal List<GMMapData> mMapDatas = [];

    [JsonInclude]
    internal int mNowMapId;

    [JsonInclude]
    internal int mMaxAnimal;

    [JsonInclude]
    internal int mBuildLevel;

    [JsonInclude]
    internal int mOfflineLevel;

    [JsonInclude]
    internal int mDropBoxLevel;

    [JsonInclude]
    internal int mGuideIndex;

    [JsonInclude]
    internal int mNewMapId;

    [JsonInclude]
    internal List<CoohData> mCoohDatas = [];

    [JsonInclude]
    internal string mName = string.Empty;

    [JsonInclude]
    internal string mHeadUrl = string.Empty;

    [JsonInclude]
    internal string mOpenId = string.Empty;

    [JsonInclude]
    internal string mOfflineTime = string.Empty;

    [JsonInclude]
    internal int mSigninCount;

    [JsonInclude]
    internal string mSigninTime = string.Empty;

    [JsonInclude]
    internal string mDropTreasureTime = string.Empty;

    [JsonInclude]
    internal int mDropTreasureNum;

    [JsonInclude]
    internal List<TaskCellData> mTaskCellData = [];

    [JsonInclude]
    internal List<TaskCellData> mAchCellData = [];

    [JsonInclude]
    internal string mTaskTime = string.Empty;

    [JsonInclude]
    internal int mZhuanpanCout;

    [JsonInclude]
    internal string mZhuanpanTime = string.Empty;

    /// <summary>
    /// What the text this record was read from lacked to be whole: a member of the layout missing, null or given
    /// twice, or a null list entry (the first one found). Null for a whole text and for a record made in code; never
    /// written. Such a record still reads, with defaults, but is damage rather than the player's progress.
    /// </summary>
    [JsonIgnore]
    public string? ShapeDamage { get; internal set; }

    /// <summary>Gold balance.</summary>
    [JsonIgnore]
    public double Gold
    {
        get => mGold;
        set => mGold = value;
    }

    [JsonIgnore]
    public int PlayerLevel
    {
        get => mPlayerLevel;
        set => mPlayerLevel = value;
    }

    [JsonIgnore]
    public int Exp
    {
        get => mExp;
        set => mExp = value;
    }

    /// <summary>Whether the phone may vibrate.</summary>
    [JsonIgnore]
    public bool GameShake
    {
        get => mGameShake;
        set => mGameShake = value;
    }

    /// <summary>Purchase record of every level; entry k is level k + 1.</summary>
    [JsonIgnore]
    public List<AnimalBuyInfo> AnimalBuyInfos
    {
        get => mAnimalBuyCount;
        set => mAnimalBuyCount = value ?? [];
    }

    /// <summary>Highest animal level ever produced by a merge.</summary>
    [JsonIgnore]
    public int UnluckMaxLevel
    {
        get => mUnluckMaxLevel;
        set => mUnluckMaxLevel = value;
    }

    [JsonIgnore]
    public List<SkillInfo> SkillInfos
    {
        get => mSkillInfos;
        set => mSkillInfos = value ?? [];
    }

    /// <summary>Every map, in map table order.</summary>
    [JsonIgnore]
    public List<GMMapData> MapDatas
    {
        get => mMapDatas;
        set => mMapDatas = value ?? [];
    }

    [JsonIgnore]
    public int NowMapId
    {
        get => mNowMapId;
        set => mNowMapId = value;
    }

    /// <summary>Animal capacity of one map at the current facility level.</summary>
    [JsonIgnore]
    public int MaxAnimal
    {
        get => mMaxAnimal;
        set => mMaxAnimal = value;
    }

    [JsonIgnore]
    public int BuildLevel
    {
        get => mBuildLevel;
        set => mBuildLevel = value;
    }

    [JsonIgnore]
    public int OfflineLevel
    {
        get => mOfflineLevel;
        set => mOfflineLevel = value;
    }

    [JsonIgnore]
    public int DropBoxLevel
    {
        get => mDropBoxLevel;
        set => mDropBoxLevel = value;
    }

    /// <summary>Next tutorial step.</summary>
    [JsonIgnore]
    public int GuideIndex
    {
        get => mGuideIndex;
        set => mGuideIndex = value;
    }

    /// <summary>The latest unlocked map whose reward has not been shown; 0 for none.</summary>
    [JsonIgnore]
    public int NewMapId
    {
        get => mNewMapId;
        set => mNewMapId = value;
    }

    [JsonIgnore]
    public List<CoohData> CoohDatas
    {
        get => mCoohDatas;
        set => mCoohDatas = value ?? [];
    }

    [JsonIgnore]
    public string PlayerName
    {
        get => mName;
        set => mName = value ?? string.Empty;
    }

    [JsonIgnore]
    public string PlayerIcon
    {
        get => mHeadUrl;
        set => mHeadUrl = value ?? string.Empty;
    }

    /// <summary>Empty when no WeChat account is bound.</summary>
    [JsonIgnore]
    public string OpenId
    {
        get => mOpenId;
        set => mOpenId = value ?? string.Empty;
    }

    /// <summary>Date-time text; empty for none.</summary>
    [JsonIgnore]
    public string OfflineTime
    {
        get => mOfflineTime;
        set => mOfflineTime = value ?? string.Empty;
    }

    [JsonIgnore]
    public int SigninCount
    {
        get => mSigninCount;
        set => mSigninCount = value;
    }

    /// <summary>Date-time text; empty for none.</summary>
    [JsonIgnore]
    public string SigninTime
    {
        get => mSigninTime;
        set => mSigninTime = value ?? string.Empty;
    }

    /// <summary>Start of the treasure-drop window, as date-time text.</summary>
    [JsonIgnore]
    public string DropTreasureTime
    {
        get => mDropTreasureTime;
        set => mDropTreasureTime = value ?? string.Empty;
    }

    /// <summary>Treasure props dropped in the current window.</summary>
    [JsonIgnore]
    public int DropTreasureNum
    {
        get => mDropTreasureNum;
        set => mDropTreasureNum = value;
    }

    [JsonIgnore]
    public List<TaskCellData> TaskCellDatas
    {
        get => mTaskCellData;
        set => mTaskCellData = value ?? [];
    }

    [JsonIgnore]
    public List<TaskCellData> AchCellDatas
    {
        get => mAchCellData;
        set => mAchCellData = value ?? [];
    }

    /// <summary>Date-time text; empty for none.</summary>
    [JsonIgnore]
    public string TaskTime
    {
        get => mTaskTime;
        set => mTaskTime = value ?? string.Empty;
    }

    [JsonIgnore]
    public int ZhuanpanCout
    {
        get => mZhuanpanCout;
        set => mZhuanpanCout = value;
    }

    /// <summary>Date-time text; empty for none.</summary>
    [JsonIgnore]
    public string ZhuanpanTime
    {
        get => mZhuanpanTime;
        set => mZhuanpanTime = value ?? string.Empty;
    }

    void IJsonOnDeserialized.OnDeserialized()
    {
        // An explicit null reads like an absent member.
        mAnimalBuyCount ??= [];
        mSkillInfos ??= [];
        mMapDatas ??= [];
        mCoohDatas ??= [];
        mName ??= string.Empty;
        mHeadUrl ??= string.Empty;
        mOpenId ??= string.Empty;
        mOfflineTime ??= string.Empty;
        mSigninTime ??= string.Empty;
        mDropTreasureTime ??= string.Empty;
        mTaskCellData ??= [];
        mAchCellData ??= [];
        mTaskTime ??= string.Empty;
        mZhuanpanTime ??= string.Empty;
    }
}
