namespace Fendal.Framework;

/// <summary>What a UI group's scene object does when the group's depth is assigned.</summary>
public interface IUIGroupHelper
{
    void SetDepth(int depth);
}
