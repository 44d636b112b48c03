namespace Fendal.Framework;

/// <summary>One request to open a UI form.</summary>
public sealed record UIFormRequest(int SerialId, string AssetName, string GroupName, int Priority, bool PauseCoveredUIForm, object? UserData);
