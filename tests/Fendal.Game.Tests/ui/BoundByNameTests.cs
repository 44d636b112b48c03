/*
 * Cross-checks the click names in the shipped form templates against the methods that carry the
 * BoundByName attribute. ShippedClicks parses each template and uses Walk to collect click names
 * and the form class. The test then resolves each name by reflection and gathers the results as
 * "type.method" keys. The set of keys named by templates is finally compared with the set of
 * marked ones.
 */
using System.Reflection;
using System.Text.Json;
using Fendal.Engine;

namespace Fendal.Game.Tests;

/// <summary>
/// The mark and the shipped templates agree: every "onClick" names a marked method of its form (a list item's
/// click, whose class the template does not say, a marked method of that name), and no method keeps the mark,
/// which hides it from the unused-member analysis, once no template names it.
/// </summary>
public sealed class BoundByNameTests
{
    /// <summary>
    /// DeclaredOnly lists a method only under the type that declares it, so an inherited method
    /// gets one key and not one per subclass. Find has to climb the base types itself for the same
    /// reason.
    /// </summary>
    private const BindingFlags Members = BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly;

    private static readonly string s_forms = Path.Combine(AppContext.BaseDirectory, "Assets", "GameMain", "GMResources", "UI", "UIForms");

    [Fact]
    public void ShippedOnClicks_NameMarkedMethods_AndEveryMarkedMethodIsNamed()
    {
        var game = typeof(UGuiForm).Assembly;
        var named = new SortedSet<string>(StringComparer.Ordinal);
        var unmarked = new List<string>();
        var marked = new SortedSet<string>(
            game.GetTypes().SelectMany(t => t.GetMethods(Members)).Where(m => m.IsDefined(typeof(BoundByNameAttribute), inherit: false)).Select(Key),
            StringComparer.Ordinal);
        foreach (var (asset, formClass, methodName, itemScope) in ShippedClicks())
        {
            if (itemScope)
            {
                // The template does not tell the item's class, so every marked method with this
                // name counts as named. The leading dot makes the whole name match: "Close" fits
                // "X.Close" but not "X.OnClose".
                var items = marked.Where(k => k.EndsWith("." + methodName, StringComparison.Ordinal)).ToList();
                Assert.True(items.Count > 0, $"{asset}: no marked method '{methodName}' for a list item's click.");
                named.UnionWith(items);
                continue;
            }

            var form = game.GetType(formClass);
            Assert.True(form is not null, $"{asset}: no form class '{formClass}'.");
            var method = Find(form, methodName);
            Assert.True(method is not null, $"{asset}: '{formClass}' has no method '{methodName}'.");
            // The key is added before the mark is checked, and an unmarked method is collected
            // instead of failing at once, so one run reports all of them with their templates.
            named.Add(Key(method));
            if (!method.IsDefined(typeof(BoundByNameAttribute), inherit: false))
            {
                unmarked.Add($"{asset}: {Key(method)}");
            }
        }

        // Without this, finding no clicks and no marks would compare two empty sets and pass.
        Assert.NotEmpty(named);
        Assert.Empty(unmarked);
        // Unmarked methods were ruled out above, so a difference here means a marked method that
        // no template names.
        Assert.Equal(named, marked);
    }

    private static string Key(MethodInfo method) => $"{method.DeclaringType?.FullName}.{method.Name}";

    /// <summary>
    /// Searches from the form's class towards its bases, so the most derived match wins. Methods
    /// with parameters are passed over, even when the name fits.
    /// </summary>
    private static MethodInfo? Find(Type type, string name)
    {
        for (var t = type; t is not null; t = t.BaseType)
        {
            if (t.GetMethods(Members).FirstOrDefault(m => m.Name == name && m.GetParameters().Length == 0) is { } method)
            {
                return method;
            }
        }

        return null;
    }

    private static IEnumerable<(string Asset, string FormClass, string Method, bool ItemScope)> ShippedClicks()
    {
        foreach (var path in Directory.EnumerateFiles(s_forms, "*.prefab"))
        {
            using var doc = JsonDocument.Parse(File.ReadAllText(path), new JsonDocumentOptions { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true });
            var asset = Path.GetFileNameWithoutExtension(path);
            // The class defaults to "Fendal." plus the file name and is replaced if Walk meets a
            // FormLogic component. Clicks are handed out only after the whole walk, so a class
            // found after a button still applies to it.
            var formClass = "Fendal." + asset;
            var methods = new List<(string, bool)>();
            Walk(doc.RootElement, ref formClass, methods);
            foreach (var (method, itemScope) in methods)
            {
                yield return (asset, formClass, method, itemScope);
            }
        }
    }

    /// <summary>
    /// Visits the tree depth first, adding to the shared list and overwriting the caller's class by
    /// reference. If a template held several FormLogic components, the last one visited would win.
    /// </summary>
    private static void Walk(JsonElement e, ref string formClass, List<(string, bool)> methods)
    {
        if (e.ValueKind == JsonValueKind.Array)
        {
            foreach (var item in e.EnumerateArray())
            {
                Walk(item, ref formClass, methods);
            }
        }

        if (e.ValueKind != JsonValueKind.Object)
        {
            return;
        }

        if (e.TryGetProperty("type", out var type) && type.ValueKind == JsonValueKind.String
            && type.GetString() == "FormLogic" && e.TryGetProperty("class", out var cls) && cls.GetString() is { } name)
        {
            formClass = name;
        }

        // An empty or null onClick means no binding and is skipped. A missing clickScope counts as
        // the form's own scope.
        if (e.TryGetProperty("onClick", out var click) && click.GetString() is { Length: > 0 } method)
        {
            var itemScope = e.TryGetProperty("clickScope", out var scope) && scope.GetString() == ClickBinding.ItemScope;
            methods.Add((method, itemScope));
        }

        // Descends into every property, not just children and components, so a click is found at
        // whatever depth it is nested.
        foreach (var property in e.EnumerateObject())
        {
            Walk(property.Value, ref formClass, methods);
        }
    }
}
