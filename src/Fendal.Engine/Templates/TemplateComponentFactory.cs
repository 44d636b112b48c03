using System.Text.Json;

namespace Fendal.Engine;

/// <summary>Makes the component of a template entry; null adds no component (the entry may only carry a binding).</summary>
public delegate Component? TemplateComponentFactory(JsonElement data, TemplateBuildContext context);
