namespace Fendal.Framework;

/// <summary>Languages the localization service knows by name.</summary>
public enum Language
{
    Unspecified = 0,
    ChineseSimplified,
    ChineseTraditional,
    English,
    Korean,
    Japanese,
    French,
    German,
    Spanish,
    Portuguese,
    Russian,
    Italian,
    Thai,
    Vietnamese,
    Indonesian,
    Arabic,
    Turkish,
}
