using Fendal.Engine;

namespace Fendal.Game.Tests;

/// <summary>A screen for the form-base tests; it exposes what the framework calls.</summary>
public sealed class ProbeForm : UGuiForm
{
    public int Clicks;

    public SceneObject? Num { get; private set; }

    public void ApplyDepth(int groupDepth, int depthInGroup) => OnDepthChanged(groupDepth, depthInGroup);

    [BoundByName]
    private void OnProbe() => Clicks++;
}
