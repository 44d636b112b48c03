using System.Globalization;
using System.Xml;
using System.Xml.Linq;

namespace Fendal.Framework;

/// <summary>
/// The current language and its dictionary of texts. A dictionary is XML:
/// <c>&lt;Dictionaries&gt;&lt;Dictionary Language="ChineseSimplified"&gt;&lt;String Key="k" Value="v"/&gt;...</c>;
/// only the entries of the current language are taken.
/// </summary>
public sealed class LocalizationComponent
{
    private readonly Dictionary<string, string> _strings = new(StringComparer.Ordinal);

    public LocalizationComponent(Language systemLanguage = Language.ChineseSimplified)
    {
        SystemLanguage = systemLanguage;
        Language = systemLanguage;
    }

    public Language Language { get; set; }

    /// <summary>The language of the operating system, as far as the host can tell.</summary>
    public Language SystemLanguage { get; }

    public int DictionaryCount => _strings.Count;

    /// <summary>The language with the given name (the enumeration's member name), or <see cref="Language.Unspecified"/>.</summary>
    public static Language ParseLanguage(string? name) =>
        !string.IsNullOrWhiteSpace(name)
        && !int.TryParse(name, NumberStyles.Integer, CultureInfo.InvariantCulture, out _)
        && Enum.TryParse<Language>(name.Trim(), ignoreCase: false, out var language)
            ? language
            : Language.Unspecified;

    /// <summary>Adds the entries of the current language from a dictionary text; false when it is not a valid dictionary.</summary>
    public bool ParseData(string dictionaryText)
    {
        try
        {
            var document = XDocument.Parse(dictionaryText);
            var current = Language.ToString();
            foreach (var dictionary in document.Root?.Elements("Dictionary") ?? [])
            {
                if (!string.Equals((string?)dictionary.Attribute("Language"), current, StringComparison.Ordinal))
                {
                    continue;
                }

                foreach (var entry in dictionary.Elements("String"))
                {
                    var key = (string?)entry.Attribute("Key");
                    var value = (string?)entry.Attribute("Value");
                    if (string.IsNullOrEmpty(key) || value is null || !_strings.TryAdd(key, value))
                    {
                        return false;
                    }
                }
            }

            return true;
        }
        catch (XmlException)
        {
            return false;
        }
    }

    public bool HasRawString(string key) => _strings.ContainsKey(key);

    public string? GetRawString(string key) => _strings.TryGetValue(key, out var value) ? value : null;

    /// <summary>The text of the key formatted with the arguments; a missing key reads "&lt;NoKey&gt;key".</summary>
    public string GetString(string key, params object?[] args)
    {
        if (!_strings.TryGetValue(key, out var value))
        {
            return "<NoKey>" + key;
        }

        if (args.Length == 0)
        {
            return value;
        }

        try
        {
            return string.Format(CultureInfo.InvariantCulture, value, args);
        }
        catch (FormatException)
        {
            return "<Error>" + key;
        }
    }

    public void RemoveAllRawStrings() => _strings.Clear();
}
