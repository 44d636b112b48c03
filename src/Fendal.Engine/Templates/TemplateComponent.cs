using System.Text.Json;

namespace Fendal.Engine;

/// <summary>A component of a template node: its type name and its fields as written in the template.</summary>
public sealed record TemplateComponent(string Type, JsonElement Data);
