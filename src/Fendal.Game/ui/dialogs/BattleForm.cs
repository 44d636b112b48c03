namespace Fendal;

/// <summary>An empty screen with only the form base; nothing opens it.</summary>
public sealed class BattleForm : UGuiForm
{
}
