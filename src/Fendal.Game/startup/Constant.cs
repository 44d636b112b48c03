using Fendal.Engine;

namespace Fendal;

/// <summary>The game's shared constants, in groups.</summary>
public static partial class Constant
{
    /// <summary>Load priorities passed to the resource loader; higher loads first.</summary>
    public static class AssetPriority
    {
        public const int ConfigAsset = 100;
        public const int DataTableAsset = 100;
        public const int DictionaryAsset = 100;
        public const int FontAsset = 50;
        public const int MusicAsset = 20;
        public const int SceneAsset = 0;
        public const int SoundAsset = 30;
        public const int UIFormAsset = 50;
        public const int UISoundAsset = 30;
        public const int HeroAsset = 0;
        public const int EnemyAsset = 30;
    }

    /// <summary>Layer names and ids. The ids come from the names, looked up once when first used.</summary>
    public static class Layer
    {
        public const string DefaultLayerName = "Default";
        public const string UILayerName = "UI";
        public const string TargetableObjectLayerName = "TargetableObject";
        public const string MapObjectLayerName = "MapObject";
        public const int MaxSortingOrder = 20000;

        public static readonly int DefaultLayerId = Layers.NameToLayer(DefaultLayerName);
        public static readonly int UILayerId = Layers.NameToLayer(UILayerName);
        public static readonly int TargetableObjectLayerId = Layers.NameToLayer(TargetableObjectLayerName);
        public static readonly int MapObjectLayerId = Layers.NameToLayer(MapObjectLayerName);
    }

    /// <summary>Fixed serial ids of entities the game creates by hand.</summary>
    public static class EntitySerialId
    {
        public const int NewSceneObject = -1;
        public const int Ball = -2;
    }

    /// <summary>Keys of values carried by the procedure state machine.</summary>
    public static class ProcedureData
    {
        public const string NextSceneId = "NextSceneId";
        public const string GameMode = "GameMode";
        public const string ChooseZXAngle = "chooseZXAngle";
    }

    /// <summary>UI numbers and stored-preference key names.</summary>
    public static class UI
    {
        public const int NormalDiamondNum1 = 1;
        public const int NormalDiamondNum2 = 2;
        public const int VideoDiamondMultiple = 5;
        public const int VideoDiamondNum = 20;
        public const float VideoCountDown = 10.0f;
        public const string UFOSkillEndTime = "UFOSkillEndTime";
        public const string UFOSkill = "UFOSkill";
        public const string IsGuide = "IsGuide";
    }

    /// <summary>Keys of the sender-chosen notifications.</summary>
    public static class Notification
    {
        public const string STARTGAME = "StartGame";
        public const string CLOSEVIEW = "CloseView";
        public const string UpdateGold = "UpdatGold";
        public const string UpdateDiamond = "UpdateDiamond";
        public const string UpdateExperience = "UpdateExperience";
    }
}
