/*
 * Tests the template reader with input from FsCheck. The first property writes a chain of nodes as
 * JSON, parses it and walks the result to compare names and layers. The other two hand random text
 * and damaged sample files to EngineTargets.Template, which holds the contract for input that may
 * be refused.
 */
using System.Text;
using System.Text.Json;
using Fendal.Fuzz;
using FsCheck;
using FsCheck.Xunit;

namespace Fendal.Engine.Tests.Fuzz;

/// <summary>Object templates under generated node trees and damaged files.</summary>
public class TemplateProperties
{
    private static readonly byte[][] s_Seeds = FuzzInputs.Corpus("template");

    /// <summary>A tree of named nodes (names of any characters) reads back with its names, its nesting and its layers.</summary>
    [Property(MaxTest = 300)]
    public void GeneratedNodeTrees_ReadBackWithTheirNamesAndNesting(NonEmptyString[] names, int layer)
    {
        // Going through UTF-8 and back replaces lone surrogates, which the file could not hold, so
        // the expected names equal what can be read.
        var all = (names ?? []).Select(static n => Encoding.UTF8.GetString(Encoding.UTF8.GetBytes(n.Get))).Where(static n => n.Length > 0).Take(20).ToArray();
        // Without a name there is no root node to write.
        if (all.Length == 0)
        {
            return;
        }

        // Each node is the child of the one before it.
        using var buffer = new MemoryStream();
        using (var json = new Utf8JsonWriter(buffer))
        {
            WriteNode(json, all, 0, layer);
        }

        var template = new TemplateLoader().Parse("Generated", Encoding.UTF8.GetString(buffer.ToArray()));

        // Walk lists a parent before its children, so a chain comes out in the order of the names;
        // a lost or misplaced level would change the list.
        Assert.Equal(all, Walk(template.Root).Select(static n => n.Name));
        Assert.All(Walk(template.Root), n => Assert.Equal(layer, n.Layer));
    }

    [Property(MaxTest = 300)]
    public void AnyText_IsATemplateOrATemplateException(string text) => EngineTargets.Template(Encoding.UTF8.GetBytes(text ?? string.Empty));

    [Property(MaxTest = 5000)]
    public void DamagedTemplates_AreReadOrRefused(NonNegativeInt seed, int number, PositiveInt edits) =>
        EngineTargets.Template(Mutations.Mutate(s_Seeds[seed.Get % s_Seeds.Length], number, 1 + (edits.Get % 8)));

    /// <summary>
    /// Writes the node at index and, inside its children array, the next one. The caller must pass
    /// at least one name, and its limit of 20 keeps the nesting shallow.
    /// </summary>
    private static void WriteNode(Utf8JsonWriter json, string[] names, int index, int layer)
    {
        json.WriteStartObject();
        json.WriteString("name", names[index]);
        json.WriteNumber("layer", layer);
        json.WriteStartArray("children");
        if (index + 1 < names.Length)
        {
            WriteNode(json, names, index + 1, layer);
        }

        json.WriteEndArray();
        json.WriteEndObject();
    }

    private static IEnumerable<TemplateNode> Walk(TemplateNode node) => new[] { node }.Concat(node.Children.SelectMany(Walk));
}
