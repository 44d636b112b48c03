namespace Fendal.Engine;

/// <summary>Children top to bottom.</summary>
public sealed class VerticalLayoutGroup() : LinearLayoutGroup(Axis.Vertical);
