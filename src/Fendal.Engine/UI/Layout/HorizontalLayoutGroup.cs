namespace Fendal.Engine;

/// <summary>Children left to right.</summary>
public sealed class HorizontalLayoutGroup() : LinearLayoutGroup(Axis.Horizontal);
