/*
 * Names the numeric ids that tie code to rows of the screen table, so each value has to match the
 * Id of its GMUIFormInfo row; renumbering a member makes its name find a different row.
 */
namespace Fendal;

/// <summary>The screens, by the <c>Id</c> of their <see cref="GMUIFormInfo"/> row.</summary>
public enum UIFormId
{
    HomeForm = 100,
    UpgradeItem = 200,
    MapForm = 201,
    UpgradeAninmalForm = 202,
    PersonalInfoForm = 203,
    SettingForm = 204,
    TipForm = 205,
    GuideForm = 206,
    UpgradeBuildForm = 207,
    UpgradeSuccessForm = 208,
    CoohForm = 209,
    NoticeForm = 210,
    NetLoadingForm = 211,
    OfflineForm = 212,
    SigninForm = 213,
    CoohRecordForm = 214,
    FlyBoxForm = 215,
    TaskForm = 216,
    ZhuanpanForm = 217,
    TaskTipForm = 218,
    StealForm = 219,
    OddsForm = 220,
    RecordChoiceForm = 221,
    KeptRecordsForm = 222,
}
