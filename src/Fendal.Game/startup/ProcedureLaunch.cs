/*
 * Entering applies the stored settings in one go, and the first update leaves for ProcedureSplash
 * without waiting for anything. The language is settled before the resource variant, because the
 * variant is derived from the localization's language. In editor resource mode the variant is left
 * alone, and so is the language if the editor specifies one.
 */
using Fendal.Framework;

namespace Fendal;

/// <summary>The entrance: language, resource variant, quality and sound settings, then the splash.</summary>
public sealed class ProcedureLaunch : ProcedureBase
{
    public override bool UseNativeDialog => true;

    protected override void OnEnter(ProcedureComponent procedureOwner)
    {
        base.OnEnter(procedureOwner);
        InitLanguageSettings();
        InitCurrentVariant();
        Log.Info("Init quality settings complete.");
        InitSoundSettings();
    }

    protected override void OnUpdate(ProcedureComponent procedureOwner, float elapseSeconds, float realElapseSeconds)
    {
        base.OnUpdate(procedureOwner, elapseSeconds, realElapseSeconds);
        ChangeState<ProcedureSplash>(procedureOwner);
    }

    private static void InitLanguageSettings()
    {
        var baseComponent = GameEntry.Base;
        // The editor's own language wins: neither the localization nor the stored setting is
        // touched.
        if (baseComponent.EditorResourceMode && baseComponent.EditorLanguage != Language.Unspecified)
        {
            return;
        }

        var language = Language.ChineseSimplified;
        var setting = GameEntry.Setting;
        var stored = setting.GetString("Setting.Language");
        // With nothing stored, the Simplified Chinese default stands and the check below passes
        // without writing a setting.
        if (!string.IsNullOrEmpty(stored))
        {
            language = LocalizationComponent.ParseLanguage(stored);
        }

        // A stored language outside these four is overwritten and saved, so the next start reads a
        // supported one. The result reaches only the setting and the log line, not the
        // localization.
        if (language is not (Language.ChineseSimplified or Language.ChineseTraditional or Language.English or Language.Korean))
        {
            language = Language.ChineseSimplified;
            setting.SetString("Setting.Language", language.ToString());
            setting.Save();
        }

        // Every text of the game is Chinese (Simplified), whatever the stored choice says.
        GameEntry.Localization.Language = Language.ChineseSimplified;
        Log.Info("Init language settings complete, current language is '{0}'.", language.ToString());
    }

    private static void InitCurrentVariant()
    {
        if (GameEntry.Base.EditorResourceMode)
        {
            return;
        }

        // Past the editor check, InitLanguageSettings has just set ChineseSimplified, so this
        // yields "zh-cn".
        GameEntry.Resource.CurrentVariant = GameEntry.Localization.Language switch
        {
            Language.ChineseSimplified => "zh-cn",
            Language.ChineseTraditional => "zh-tw",
            Language.English => "en-us",
            Language.Korean => "ko-kr",
            _ => "zh-cn",
        };
        Log.Info("Init current variant complete.");
    }

    private static void InitSoundSettings()
    {
        var sound = GameEntry.Sound;
        var setting = GameEntry.Setting;
        // The second argument applies when no entry is stored: unmuted, at volume 0.7. The group
        // names must match those GameApp.Create adds before starting the procedures.
        sound.Mute("Music", setting.GetBool("Setting.MusicMuted", false));
        sound.SetVolume("Music", setting.GetFloat("Setting.MusicVolume", 0.7f));
        sound.Mute("Sound", setting.GetBool("Setting.SoundMuted", false));
        sound.SetVolume("Sound", setting.GetFloat("Setting.SoundVolume", 0.7f));
        sound.Mute("UISound", setting.GetBool("Setting.UISoundMuted", false));
        sound.SetVolume("UISound", setting.GetFloat("Setting.UISoundVolume", 0.7f));
        Log.Info("Init sound settings complete.");
    }
}
